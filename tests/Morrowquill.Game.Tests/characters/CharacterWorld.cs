using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Characters;

/// <summary>
/// A headless world for the character behaviours: a 20 x 20 room (floor collider and walkable
/// surface from (0, 0) to (20, 20)), a camera tagged "MainCamera" looking down at it, and
/// characters made of a navigation agent, an animation controller, a footstep source and a
/// controller. Taps go through the input queue as a device's would.
/// </summary>
internal sealed class CharacterWorld : WorldHarness
{
    private readonly CodeSceneSource _scenes;

    public CharacterWorld()
        : this(new CodeSceneSource())
    {
    }

    private CharacterWorld(CodeSceneSource scenes)
        : base(new WorldOptions { Scenes = scenes }) => _scenes = scenes;

    /// <summary>Adds a scene built by <paramref name="build"/> (a room with nothing else by default).</summary>
    public CharacterWorld Scene(string name, Action<World>? build = null)
    {
        _scenes.Add(name, world =>
        {
            Room(world);
            build?.Invoke(world);
        });
        return this;
    }

    /// <summary>Loads a scene now: its creation hooks run, no frame yet.</summary>
    public CharacterWorld Load(string name)
    {
        Assert.True(World.LoadSceneNow(name), $"scene {name} failed to load");
        return this;
    }

    /// <summary>The floor, its walkable surface, and the camera.</summary>
    public static void Room(World world)
    {
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(10, -0.05f, 10);
        floor.AddComponent(new BoxCollider { size = new Vector3(20, 0.1f, 20) });
        world.CreateObject("NavMesh").AddComponent(new NavMeshSurface
        {
            walkable = [[new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)]],
        });
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(10, 22, -6);
        camera.Transform.LookAt(new Vector3(10, 0, 10));
        camera.AddComponent(new Camera());
    }

    /// <summary>A character tagged "Player" at <paramref name="position"/>, with the given behaviours after its parts.</summary>
    public static GameObject Character(World world, Vector3 position, NavMeshAgent? agent = null, string name = "Player",
        bool withAudio = true, Transform? parent = null, params Component[] behaviours)
    {
        var obj = world.CreateObject(name, parent);
        obj.Tag = "Player";
        obj.Transform.LocalPosition = position;
        obj.AddComponent(agent ?? new NavMeshAgent { speed = 3f, radius = 0.5f });
        obj.AddComponent(new Animator
        {
            parameters = ["andar: bool", "move: bool", "velx: float", "vely: float", "pulsar: bool", "1: bool", "2: bool", "3: bool", "4: bool", "5: bool"],
            states = ["Idle: idle", "Walk: walk"],
            transitions = ["Idle -> Walk when andar", "Walk -> Idle when !andar"],
        });
        if (withAudio)
            obj.AddComponent(new AudioSource { clip = new AudioClip("pasos", "", 0.4f) });
        foreach (var behaviour in behaviours)
            obj.AddComponent(behaviour);
        return obj;
    }

    /// <summary>A box collider standing on the floor at (x, z), with a tag.</summary>
    public static GameObject Box(World world, string name, float x, float z, string tag = "Untagged", float height = 1f)
    {
        var obj = world.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(x, height / 2, z);
        obj.AddComponent(new BoxCollider { size = new Vector3(1, height, 1) });
        return obj;
    }

    public Camera MainCamera => World.FindWithTag("MainCamera").GetComponent<Camera>();

    /// <summary>The screen pixel where the main camera shows a world point.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        var p = MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses over a world point in the next frame and releases in the frame after.</summary>
    public void Tap(Vector3 world) => Tap(Pixel(world));

    public void Tap(Vector2 pixel)
    {
        Press(pixel);
        Step();
        Release();
        Step();
    }

    public void Press(Vector2 pixel)
    {
        World.Input.QueueMove(pixel.X, pixel.Y);
        World.Input.QueueButton(true);
    }

    public void MoveTo(Vector3 world)
    {
        var pixel = Pixel(world);
        World.Input.QueueMove(pixel.X, pixel.Y);
    }

    public void Release() => World.Input.QueueButton(false);

    public Flowchart Story(World world) => world.CreateObject("Story").AddComponent<Flowchart>();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The heading in degrees about the vertical axis, in [0, 360).</summary>
    public static float Yaw(Transform t) => MathUtil.Normalize360(t.EulerAngles.Y);
}
