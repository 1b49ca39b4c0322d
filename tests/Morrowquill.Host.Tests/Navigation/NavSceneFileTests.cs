/*
 * Runs navigation from scene text to finished walk: Load writes a YAML file into a temporary
 * content folder, loads it into a new World and returns that world with the lines its log
 * received. One test loads a valid room and steps the agent round a wall to its goal. The other
 * loads bad settings and checks the logged errors word for word, including file line numbers.
 * Those numbers depend on the two header lines that Load puts before the objects text.
 */
using System.Numerics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.SceneFiles;
using static Morrowquill.Host.Tests.Navigation.NavSceneFixtures;

namespace Morrowquill.Host.Tests.Navigation;

/// <summary>Walkable ground, obstacles and agents written in scene files, as content authors write them.</summary>
public sealed class NavSceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test, so the tests do not share this folder,
    /// and Dispose removes it with its contents.
    /// </summary>
    private readonly string _top = Directory.CreateTempSubdirectory("mq-nav-scenes-").FullName;

    public void Dispose() => Directory.Delete(_top, recursive: true);

    /// <summary>
    /// The sink is attached before the scene is loaded, so errors raised during loading end up in
    /// the returned lines.
    /// </summary>
    private (World World, List<string> Lines) Load(string scene, string objects)
    {
        var content = Path.Combine(_top, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", scene + ".yaml"), $"scene: {scene}\nobjects:\n{objects}");
        var lines = new List<string>();
        var log = new GameLog();
        log.AddSink(lines.Add);
        var world = new World(new WorldOptions { Log = log, Scenes = new SceneFileSource(content, log) });
        world.LoadSceneNow(scene);
        return (world, lines);
    }

    /// <summary>
    /// The second polygon is a strip that meets the floor along x = 10 from z 4 to 6. The wall
    /// covers z 1 to 9 at x = 5, which blocks the direct line from the walker to the strip but
    /// leaves 1 unit of floor at either end.
    /// </summary>
    private const string Room = """
          - name: NavMesh
            components:
              - type: NavMeshSurface
                agentRadius: 0.4
                walkable:
                  - [[0, 0, 0], [10, 0, 0], [10, 0, 10], [0, 0, 10]]
                  - [[10, 0, 4], [14, 0, 4], [14, 0, 6], [10, 0, 6]]
          - name: Wall
            position: [5, 1, 5]
            scale: [0.3, 2, 8]
            components:
              - type: NavMeshObstacle
          - name: Walker
            position: [2, 0, 5]
            components:
              - type: NavMeshAgent
                speed: 4
                radius: 0.3
        """;

    [Fact]
    public void A_scene_file_declares_ground_and_obstacles_that_an_agent_walks_around()
    {
        var (world, lines) = Load("Room", Room);
        Assert.Empty(lines);
        var agent = world.Find("Walker").GetComponent<NavMeshAgent>();

        agent.SetDestination(new Vector3(13, 0, 5));
        var positions = new List<Vector3>();
        // 600 steps of 1/60 s are 10 seconds, room for 40 units at speed 4, while the straight
        // distance is only 11.
        for (var i = 0; i < 600; i++)
        {
            world.Step(Dt);
            positions.Add(agent.Transform.Position);
        }

        Assert.True(Vector3.Distance(new Vector3(13, 0, 5), agent.Transform.Position) < 1e-3f, $"ended at {agent.Transform.Position}");
        // The clearance is the surface's agentRadius of 0.4, not the agent's own radius of 0.3.
        Assert.All(positions, p => Assert.True(DistanceToBox(p, 5, 5, 0.3f, 8) >= 0.4f - 1e-3f, $"through the wall at {p}"));
        // One island shows that the strip was joined to the floor and that the wall did not cut
        // the floor in two.
        Assert.Equal(1, world.Service<NavigationSystem>().Mesh.IslandCount);
    }

    [Fact]
    public void Bad_ground_and_agent_settings_fail_the_load_with_file_and_line()
    {
        var (world, lines) = Load("Bad", """
              - name: NavMesh
                components:
                  - type: NavMeshSurface
                    walkable:
                      - [[0, 0, 0], [1, 0, 0]]
              - name: Walker
                components:
                  - type: NavMeshAgent
                    speed: -2
            """);

        Assert.Empty(world.RootObjects);
        Assert.Contains("error: content/scenes/Bad.yaml:5: NavMeshSurface: walkable polygon 'NavMesh walkable[0]': needs at least 3 vertices, has 2", lines);
        Assert.Contains("error: content/scenes/Bad.yaml:10: NavMeshAgent: speed must be a finite number not below 0, got -2", lines);
    }
}
