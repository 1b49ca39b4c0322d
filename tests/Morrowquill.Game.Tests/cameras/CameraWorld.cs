using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Game.Tests.Characters;
using Morrowquill.Game.Tests.Flow;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.TestSupport;

namespace Morrowquill.Game.Tests.Cameras;

/// <summary>
/// A headless world for the camera behaviours: the characters' room (floor, walkable ground, a
/// camera tagged "MainCamera"), scenes built by code, the log and the scene loads asked for.
/// Objects walk into zones by being moved there; the physics steps find the overlap.
/// </summary>
internal sealed class CameraWorld : WorldHarness
{
    private readonly RecordingScenes _scenes;

    public CameraWorld(Vector2? screen = null)
        : this(new RecordingScenes(), screen ?? new Vector2(1280, 720))
    {
    }

    private CameraWorld(RecordingScenes scenes, Vector2 screen)
        : base(new WorldOptions { Scenes = scenes, ScreenSize = screen }) => _scenes = scenes;

    /// <summary>Scene names asked for, in the order the world looked them up.</summary>
    public List<string> Requests => _scenes.Asked;

    /// <summary>Builds scene "C1_10" (the room plus <paramref name="build"/>), loads it and runs its first frame.</summary>
    public static CameraWorld Start(Action<World> build, Vector2? screen = null, bool withRoom = true)
    {
        var w = new CameraWorld(screen);
        w._scenes.Add("C1_10", world =>
        {
            if (withRoom)
                CharacterWorld.Room(world);
            build(world);
        });
        Assert.True(w.World.LoadSceneNow("C1_10"));
        w.Step();
        return w;
    }

    /// <summary>Adds a scene that a later load can find.</summary>
    public void AddScene(string name, Action<World> build) => _scenes.Add(name, build);

    public GameObject Get(string path) => World.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}");

    /// <summary>Moves an object and runs frames enough for a physics step to see where it is.</summary>
    public void MoveTo(string path, Vector3 position)
    {
        var obj = Get(path);
        obj.Transform.Position = position;
        // A character's agent carries it: it has to be put there too.
        obj.FindComponent<NavMeshAgent>()?.Warp(position);
        Step(3);
    }

    /// <summary>John: the characters' figure with a body that trigger zones see, and both John controllers.</summary>
    public static GameObject John(World world, Vector3 position)
    {
        var john = CharacterWorld.Character(world, position, behaviours: [new Jjohncontroller2(), new johnControllerClean()]);
        john.AddComponent(new CapsuleCollider { center = new Vector3(0, 0.9f, 0), radius = 0.3f, height = 1.8f });
        john.AddComponent(new Rigidbody());
        return john;
    }

    /// <summary>A trigger box of 2 x 2 x 2 standing on the floor at (x, z), carrying <paramref name="zone"/>.</summary>
    public static GameObject Zone(World world, string name, float x, float z, Component zone)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = new Vector3(x, 1, z);
        obj.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
        obj.AddComponent(zone);
        return obj;
    }

    /// <summary>An empty view object (what a camera rig or virtual camera object is to a two-view zone).</summary>
    public static GameObject View(World world, string name) => world.CreateObject(name);

    /// <summary>A camera object with a tag.</summary>
    public static Camera Camera(World world, string name, string tag, Vector3 position)
    {
        var obj = world.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        return obj.AddComponent(new Camera());
    }
}
