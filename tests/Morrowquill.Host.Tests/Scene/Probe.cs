/*
 * Gives the scene tests a behaviour that records its hooks and a world that collects the records.
 * Probe writes through the world's log, and TestWorld keeps those lines until a test takes them.
 */
using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;
using Morrowquill.TestSupport;

namespace Morrowquill.Host.Tests.Scene;

/// <summary>A behaviour that writes every hook it receives to the log as "NAME Hook".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Replaces the object's name in the log when not empty. Being a public field, it is carried
    /// over to copies made from a template.
    /// </summary>
    public string label = "";

    private string L => label.Length > 0 ? label : Name;

    /// <summary>
    /// Tests compare these lines word for word, so changing the format here breaks them.
    /// </summary>
    protected internal override void Awake() => Log($"{L} Awake");

    protected internal override void OnEnable() => Log($"{L} OnEnable");

    protected internal override void Start() => Log($"{L} Start");

    protected internal override void Update() => Log($"{L} Update");

    protected internal override void LateUpdate() => Log($"{L} LateUpdate");

    protected internal override void FixedUpdate() => Log($"{L} FixedUpdate");

    protected internal override void OnDisable() => Log($"{L} OnDisable");

    protected internal override void OnDestroy() => Log($"{L} OnDestroy");

    /// <summary>
    /// The other collider's name comes last, so filters that look for a hook name at the end of the
    /// line do not match these.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Log($"{L} OnTriggerEnter {other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Log($"{L} OnTriggerExit {other.Name}");

    protected internal override void OnMouseDown() => Log($"{L} OnMouseDown");

    protected internal override void OnMouseEnter() => Log($"{L} OnMouseEnter");

    protected internal override void OnMouseExit() => Log($"{L} OnMouseExit");
}

/// <summary>A world whose log is collected for assertions.</summary>
public sealed class TestWorld(ISceneSource? scenes = null) : WorldHarness(new WorldOptions { Scenes = scenes });
