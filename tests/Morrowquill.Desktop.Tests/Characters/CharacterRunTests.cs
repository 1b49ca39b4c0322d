using System.Globalization;
using System.Numerics;
using Morrowquill.Desktop.Cli;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Desktop.Tests.Characters;

/// <summary>
/// The characters' test locations of the checkout's content folder played through the runner,
/// headless, with input scripts: a tap walks John around the table, and the doors lead from
/// location to location, where each character enters as its table says.
/// </summary>
public sealed class CharacterRunTests : IDisposable
{
    private static readonly string Checkout = FindCheckout();

    private readonly string _root = Directory.CreateTempSubdirectory("mq-characters-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>What one run left: exit code, standard error, log, objects, and the world.</summary>
    private sealed record Result(int Code, string Stderr, string[] Log, Dictionary<string, (Vector3 Position, Vector3 Rotation)> Objects, World World);

    private Result Run(string name, string scene, string script, int frames, Action<World>? eachFrame = null)
    {
        var input = Path.Combine(_root, name + ".txt");
        File.WriteAllText(input, script);
        var log = Path.Combine(_root, name + ".log");
        var objects = Path.Combine(_root, name + ".objects");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var runner = new Runner
        {
            CurrentDirectory = _root,
            ExecutableDirectory = _root,
            // The runner's own scene files, watched frame by frame once a scene is built.
            OpenScenes = (root, gameLog, assemblies) => new Watched(SceneFiles.Open(root, gameLog, assemblies), eachFrame),
        };
        var code = runner.Execute(
            ["--headless", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input,
             "--content", CharacterContent.Root, "--data-dir", Path.Combine(_root, name + "-data"),
             "--log", log, "--dump-objects", objects], stdout, stderr);
        var dumped = File.ReadAllLines(objects).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => (Vector(p[2]), Vector(p[3])));
        return new Result(code, stderr.ToString(), File.ReadAllLines(log), dumped, runner.LastWorld!);
    }

    private static Vector3 Vector(string text)
    {
        var n = text.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>The screen pixel where the main camera of <paramref name="scene"/> shows a world point.</summary>
    private Vector2 PixelOf(string scene, Vector3 point)
    {
        var world = Run("look-" + scene, scene, "", 1).World;
        var p = world.FindWithTag("MainCamera").GetComponent<Camera>().WorldToScreenPoint(point);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    [Fact]
    public void A_tap_on_the_floor_walks_John_around_the_table_to_the_tapped_point()
    {
        // John starts west of the table (x -24.5 to -21.5, z -27.5 to -22.5); the tap is east of it.
        var pixel = PixelOf("C1_05", new Vector3(-16, 0, -25));
        var positions = new List<Vector3>();
        var run = Run("walk", "C1_05", $"10 tap {pixel.X} {pixel.Y}\n", 600,
            world => positions.Add(world.FindWithTag("Player").Transform.Position));

        Assert.Equal((0, ""), (run.Code, run.Stderr));
        Assert.DoesNotContain(run.Log, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal));
        var world = run.World;
        var camera = world.FindWithTag("MainCamera").GetComponent<Camera>();
        Assert.True(world.Physics.Raycast(camera.ScreenPointToRay(pixel), out var hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers));
        Assert.Equal("Suelo", hit.GameObject.Name);
        var agent = world.FindWithTag("Player").GetComponent<NavMeshAgent>();

        var end = run.Objects["Player"].Position;
        Assert.True(Vector3.Distance(end, hit.Point) <= agent.stoppingDistance + 1e-3f, $"John ended at {end}, the tap was at {hit.Point}");
        Assert.Equal(600, positions.Count);
        Assert.True(positions[0].X < -29f, $"John did not start west of the table: {positions[0]}");
        Assert.All(positions, p => Assert.True(OutsideBox(p, -23, -25, 3, 5, agent.radius), $"John inside the table at {p}"));
        // Around it, not through it: the walk leaves the table's row of z on its way.
        Assert.Contains(positions, p => p.Z < -27.5f || p.Z > -22.5f);
    }

    /// <summary>Whether <paramref name="p"/> keeps at least <paramref name="margin"/> from the box seen from above.</summary>
    private static bool OutsideBox(Vector3 p, float cx, float cz, float sx, float sz, float margin)
    {
        var dx = MathF.Max(0, MathF.Abs(p.X - cx) - (sx / 2));
        var dz = MathF.Max(0, MathF.Abs(p.Z - cz) - (sz / 2));
        return MathF.Sqrt((dx * dx) + (dz * dz)) >= margin - 1e-3f;
    }

    // The heading is the dumped rotation about y; the scene's own heading is 180 in C1_02,
    // C1_05, C2_26; 0 in C1_03, C3_05, C3_06; 270 in C2_27.
    [Theory]
    [InlineData("C1_02", "PuertaC1_03", "C1_03", -28f, 0f, -16f, 0f)]
    [InlineData("C1_03", "PuertaC1_02", "C1_02", -28f, 0f, -19f, 180f)]
    [InlineData("C1_02", "PuertaC1_05", "C1_05", -31f, 0f, -31f, 90f)]
    [InlineData("C1_05", "PuertaC1_02", "C1_02", -34f, 0f, -27f, 0f)]
    [InlineData("C2_27", "PuertaC2_26", "C2_26", -34f, 0f, -23f, 0f)]
    [InlineData("C2_26", "PuertaC2_27", "C2_27", 15f, 0f, -20f, 270f)]
    [InlineData("C3_05", "PuertaC3_06", "C3_06", 222f, 0f, 14f, 180f)]
    [InlineData("C3_06", "PuertaC3_05", "C3_05", 0f, 0f, -4f, 0f)]
    public void A_door_leads_to_the_next_location_where_the_character_enters_as_its_table_says(string from, string door, string to, float x, float y, float z, float heading)
    {
        var run = Run("door-" + from + "-" + to, from, $"10 tap-object {door}\n", 150);

        Assert.Equal((0, ""), (run.Code, run.Stderr));
        Assert.Equal(to, run.World.ActiveSceneName);
        Assert.Equal(["Escena back ", "Escena actual " + from, "Escena back " + from, "Escena actual " + to], run.Log);
        var (position, rotation) = run.Objects["Player"];
        Assert.True(Vector3.Distance(new Vector3(x, y, z), position) < 1e-3f, $"entered at {position}");
        Assert.Equal(heading, rotation.Y, 1);
    }

    private static string FindCheckout() => Morrowquill.TestSupport.Checkout.Root;

    /// <summary>Scene files as the runner reads them; each built scene also reports every frame's end to the test.</summary>
    private sealed class Watched(ISceneSource inner, Action<World>? eachFrame) : ISceneSource
    {
        private World? _watching;

        private Action<World>? EachFrame => eachFrame;

        public bool Exists(string name) => inner.Exists(name);

        public IScenePlan Prepare(string name) => new Plan(this, inner.Prepare(name));

        private sealed class Plan(Watched owner, IScenePlan inner) : IScenePlan
        {
            public void Build(World world)
            {
                inner.Build(world);
                if (owner.EachFrame is { } report && !ReferenceEquals(owner._watching, world))
                {
                    owner._watching = world;
                    world.AddPhaseHandler(FramePhase.Late, () => report(world));
                }
            }
        }
    }
}
