using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.Flow;

/// <summary>
/// An exit hotspot: a press on its collider tells the story flowcharts to fade out ("FadeIn",
/// or "FadeInWS" to leave the sound alone) and loads <see cref="escena"/> after
/// <see cref="waitSeconds"/>. A second press during the wait fades and loads again.
/// </summary>
public sealed class IrAEscenaOnPointdown : Behaviour
{
    /// <summary>The scene to load; read when the wait is over.</summary>
    public string escena = "";

    /// <summary>True: use the fade that leaves the sound alone.</summary>
    public bool sinSound;

    /// <summary>Seconds between the press and the load.</summary>
    public float waitSeconds = 3f;

    protected override void OnMouseDown()
    {
        BroadcastFungusMessage(sinSound ? "FadeInWS" : "FadeIn");
        CargarEscena(waitSeconds);
    }

    private void CargarEscena(float waitTime) => StartCoroutine(LoadAfter(waitTime));

    private IEnumerator<Wait> LoadAfter(float waitTime)
    {
        yield return Wait.ForSeconds(waitTime);
        LoadScene(escena);
    }
}
