using System.Numerics;
using Morrowquill.Game.Interaction;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Comfort;

/// <summary>
/// John walks to a hotspot before acting on it: on a hotspot that also carries
/// <see cref="ActivarVariableFungus"/>, a tap sends the character (the object tagged "Player")
/// to <see cref="punto"/>; on arrival he turns to <see cref="orientacion"/> and the hotspot's own
/// press runs (<see cref="ActivarVariableFungus.LanzarMensaje"/>), as it would have at once
/// without this. A tap elsewhere on the way cancels it. Content decides which hotspots do this
/// by adding the component; the hotspot's behaviour itself stays as it is. Items follow the
/// hotspot's answer: on arrival it becomes the hotspot a bag slot uses its item on, and an item
/// held on the pointer when it was tapped is tried there once its lines are read.
/// </summary>
public sealed class AcercarseHotspot : Behaviour
{
    /// <summary>Where the character stands to act, in the hotspot's own space.</summary>
    public Vector3 punto;

    /// <summary>The way the character faces there: degrees about the vertical, in the world.</summary>
    public float orientacion;

    /// <summary>How near the stand point counts as there, in scene units.</summary>
    public float distancia = 0.25f;

    private ActivarVariableFungus? _accion;
    private int _tapFrame = -1;
    private bool _walking;
    private bool _withItem;
    private float _stillFor;

    /// <summary>Whether the character is on the way here.</summary>
    public bool Walking => _walking;

    protected override void Awake()
    {
        // The hotspot acts on arrival, no longer at the press.
        _accion = GameObject.FindComponent<ActivarVariableFungus>();
        if (_accion is not null)
            _accion.Enabled = false;
    }

    protected override void OnMouseDown()
    {
        _tapFrame = Time.FrameCount;
        _withItem = World.Service<HeldItem>().Slot is not null;
    }

    // Every frame while on the way: a tap test and a distance.
    protected override void Update()
    {
        if (!_walking || _tapFrame == Time.FrameCount)
            return;
        if (Input.PressedThisFrame)
        {
            // A tap somewhere else: the player changed their mind.
            _walking = false;
            return;
        }
        var player = World.TryFindWithTag("Player");
        if (player?.FindComponent<NavMeshAgent>() is not { } agent)
        {
            _walking = false;
            return;
        }
        var target = Transform.TransformPoint(punto);
        var flat = new Vector2(player.Transform.Position.X - target.X, player.Transform.Position.Z - target.Z).Length();
        // Standing still short of the point (it cannot be reached) counts as there too.
        _stillFor = agent.velocity.LengthSquared() < 1e-4f ? _stillFor + Time.DeltaTime : 0f;
        if (flat > distancia && _stillFor < 0.25f)
            return;
        _walking = false;
        player.Transform.EulerAngles = new Vector3(0, orientacion, 0);
        Act();
    }

    // The hotspot's own press, late: it answers, becomes the current hotspot for the bag, and an
    // item held since the tap is tried on it as the held-item order does.
    private void Act()
    {
        _accion?.LanzarMensaje();
        var held = World.Service<HeldItem>();
        held.HotspotCurrent = true;
        if (_withItem && held.Slot is not null)
            held.UseWhenStoryIdle = true;
        _withItem = false;
    }

    // After every frame: the walk starts after the walking controller has taken the same tap,
    // so that this destination, not the tapped point, is the one it keeps.
    protected override void LateUpdate()
    {
        if (_tapFrame != Time.FrameCount)
            return;
        var player = World.TryFindWithTag("Player");
        if (player?.FindComponent<NavMeshAgent>() is not { } agent)
        {
            // No one to walk: the hotspot acts at once, as it would without this.
            Act();
            return;
        }
        agent.SetDestination(Transform.TransformPoint(punto));
        _walking = true;
        _stillFor = 0f;
    }
}
