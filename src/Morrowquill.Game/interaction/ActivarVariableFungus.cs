using Morrowquill.Host.Story;
using Morrowquill.Game.State;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Interaction;

/// <summary>A tappable hotspot: a press on its collider tells the story and becomes the current hotspot.</summary>
public class ActivarVariableFungus : Behaviour, IStoryMessages
{
    IEnumerable<string> IStoryMessages.SentMessages => [mensaje];

    /// <summary>The story message to broadcast.</summary>
    public string mensaje = "";

    /// <summary>This hotspot's name in the key scheme, stored as the current hotspot.</summary>
    public string nombreObjeto = "";

    protected override void OnMouseDown()
    {
        // Remembered for a bag slot tapped next, which then uses its item here at once.
        World.Service<Comfort.HeldItem>().HotspotTapFrame = Time.FrameCount;
        LanzarMensaje();
    }

    /// <summary>Broadcasts the message, then records this hotspot as the current one.</summary>
    public void LanzarMensaje()
    {
        BroadcastFungusMessage(mensaje);
        Prefs.SetString(PrefKeys.ObjectActual, nombreObjeto);
    }
}

/// <summary>A scene-start event: broadcasts its message and records its hotspot once, before the first frame.</summary>
public class LanzarMensajeAwake : Behaviour, IStoryMessages
{
    IEnumerable<string> IStoryMessages.SentMessages => [mensaje];

    public string mensaje = "";

    public string nombreObjeto = "";

    protected override void Start()
    {
        BroadcastFungusMessage(mensaje);
        Prefs.SetString(PrefKeys.ObjectActual, nombreObjeto);
    }
}

/// <summary>A trigger zone that logs "Ha entrado" and broadcasts its message on every entry.</summary>
public class OntrigerColl : Behaviour, IStoryMessages
{
    IEnumerable<string> IStoryMessages.SentMessages => [mensaje];

    public string mensaje = "";

    protected override void OnTriggerEnter(Collider other)
    {
        Log("Ha entrado");
        BroadcastFungusMessage(mensaje);
    }
}

/// <summary>A trigger zone that broadcasts its message on every entry.</summary>
public class activarAlEnter : Behaviour, IStoryMessages
{
    IEnumerable<string> IStoryMessages.SentMessages => [mensaje];

    public string mensaje = "";

    protected override void OnTriggerEnter(Collider other) => BroadcastFungusMessage(mensaje);
}

/// <summary>Hides its own object when the story asks.</summary>
public class InteractionObject : Behaviour
{
    public void DoInteraction() => GameObject.SetActive(false);
}
