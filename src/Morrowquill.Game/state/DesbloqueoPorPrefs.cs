using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.State;

/// <summary>
/// A way that lock keys can block. When the player taps it, each of the five lock keys of
/// <see cref="bloqueo"/> that is 1 logs "no puede pasar"; then the story hears
/// <see cref="noMensaje"/> if any was, <see cref="mensaje"/> if none was, and the hotspot is
/// recorded under "ObjectActual".
/// </summary>
public sealed class DesbloqueoPorPrefs : Behaviour, IStoryMessages
{
    IEnumerable<string> IStoryMessages.SentMessages => [mensaje, noMensaje];

    /// <summary>How many lock keys are checked.</summary>
    public const int LockCount = 5;

    /// <summary>The lock keys: world-state keys that block the way when 1. An empty entry is a lock that is not set.</summary>
    public string?[] bloqueo = new string?[LockCount];

    /// <summary>Broadcast when the way is free.</summary>
    public string mensaje = "";

    /// <summary>Broadcast when the way is blocked.</summary>
    public string noMensaje = "";

    /// <summary>The hotspot's name, recorded as the current hotspot.</summary>
    public string nombreObjeto = "";

    /// <summary>Set by scenes; not used.</summary>
    public Flowchart? flow;

    private bool nopuedePasar;

#pragma warning disable CS0414 // Part of the behaviour's documented working state; nothing reads it.
    private string objectoActual = "";
#pragma warning restore CS0414

    protected override void OnMouseDown()
    {
        // A locked door is a hotspot like any other: a bag slot tapped next uses its item here at once.
        World.Service<Comfort.HeldItem>().HotspotTapFrame = Time.FrameCount;
        nopuedePasar = false;
        for (var i = 0; i < LockCount; i++)
        {
            if (i >= bloqueo.Length)
                throw new InvalidOperationException($"bloqueo has {bloqueo.Length} lock keys; {LockCount} are expected");
            var key = bloqueo[i];
            if (!string.IsNullOrEmpty(key) && Prefs.OneOnly(key))
            {
                nopuedePasar = true;
                Log("no puede pasar");
            }
        }
        // The story hears the answer before the hotspot is recorded.
        BroadcastFungusMessage(nopuedePasar ? noMensaje : mensaje);
        Prefs.SetString(PrefKeys.ObjectActual, nombreObjeto);
    }
}
