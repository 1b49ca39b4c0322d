/*
 * Tests the navigation agent as a scene component, together with obstacles, other agents, copies
 * and scene loads. A test builds a world, lays ground, places an agent and steps frames, often
 * until WalkToRest sees it stop. Object and agent hold a position each: frames write the agent's
 * to the object, and moving the object moves the agent, unless position updates are off. Problems
 * come out as lines of the world's log, and taking them lets a test demand exactly those lines.
 * The table of bad settings needs no frames and calls the content check directly.
 */
using System.Numerics;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;
using static Morrowquill.Host.Tests.Navigation.NavSceneFixtures;

namespace Morrowquill.Host.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>Records, in its every-frame hook, where the agent's object is and where the agent is.</summary>
    private sealed class Watcher : Behaviour
    {
        public NavMeshAgent? agent;

        public List<(Vector3 Object, Vector3 Agent)> Seen { get; } = [];

        /// <summary>
        /// Both positions are read in the same hook, so a step that had reached just one of them in
        /// this frame would show as a difference.
        /// </summary>
        protected internal override void Update() => Seen.Add((agent!.Transform.Position, agent.nextPosition));
    }

    /// <summary>Sets a destination in its first-frame hook.</summary>
    private sealed class GoTo : Behaviour
    {
        public Vector3 target;

        /// <summary>
        /// An exception from SetDestination leaves this hook and ends up as an error line of the
        /// world, which the test without ground relies on.
        /// </summary>
        protected internal override void Start() => GetComponent<NavMeshAgent>().SetDestination(target);
    }

    /// <summary>
    /// The rows ask for a point on the floor, one above and beyond its far edge, and one beside it;
    /// the last three numbers are the nearest floor point to each.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 9f, 5f, 0f, 9f)]
    [InlineData(5f, 3f, 20f, 5f, 0f, 10f)]
    [InlineData(-4f, 0f, 8f, 0f, 0f, 8f)]
    public void An_agent_walks_its_object_around_a_box_to_the_nearest_walkable_point(float tx, float ty, float tz, float ex, float ey, float ez)
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        // The table covers x 3 to 7 and z 4.5 to 5.5, across the straight line from the start to
        // the first two goals.
        Block(w.World, "Table", 5, 5, new Vector3(4, 1, 1));
        var agent = Agent(w.World, "Walker", new Vector3(5, 0, 1));

        Assert.True(agent.SetDestination(new Vector3(tx, ty, tz)));
        var positions = WalkToRest(w, agent);

        Near(new Vector3(ex, ey, ez), agent.Transform.Position);
        // The agent reports the point it can reach, not the one asked for.
        Near(agent.destination, agent.Transform.Position);
        // The table's footprint grown by the agent radius: the centre never comes closer.
        Assert.All(positions, p => Assert.True(DistanceToBox(p, 5, 5, 4, 1) >= 0.5f - 1e-3f, $"too close to the table at {p}"));
        Assert.Empty(w.Lines);
    }

    [Fact]
    public void The_object_turns_to_where_the_agent_walks_unless_rotation_updates_are_off()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var turning = Agent(w.World, "Turning", new Vector3(1, 0, 1));
        var fixedHeading = Agent(w.World, "Fixed", new Vector3(1, 0, 3), new NavMeshAgent { updateRotation = false });

        turning.SetDestination(new Vector3(9, 0, 1));
        fixedHeading.SetDestination(new Vector3(9, 0, 3));
        // Both agents walk 8 units with the same speed settings, so when one rests the other has
        // arrived too.
        WalkToRest(w, turning);

        Near(Vector3.UnitX, turning.Transform.Forward);
        Near(Vector3.UnitZ, fixedHeading.Transform.Forward);
        Near(new Vector3(9, 0, 3), fixedHeading.Transform.Position);
    }

    [Fact]
    public void Agents_move_before_the_every_frame_hooks()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));
        var watcher = (Watcher)w.World.CreateObject("Watcher").AddComponent(new Watcher { agent = agent });
        agent.SetDestination(new Vector3(1, 0, 9));

        w.Step(5);

        // Each frame's hook sees the step of that same frame, already written to the object.
        Assert.All(watcher.Seen, s => Assert.Equal(s.Agent, s.Object));
        // Equality alone would also hold if both positions were a frame late, so each frame must
        // show new progress as well.
        for (var i = 1; i < watcher.Seen.Count; i++)
            Assert.True(watcher.Seen[i].Object.Z > watcher.Seen[i - 1].Object.Z, $"frame {i} saw no step");
    }

    [Fact]
    public void With_position_updates_off_the_agent_goes_its_own_way_until_they_are_switched_on_again()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1), new NavMeshAgent { updatePosition = false });
        agent.SetDestination(new Vector3(9, 0, 1));
        w.Step(30);
        Near(new Vector3(1, 0, 1), agent.Transform.Position);
        var simulated = agent.nextPosition;
        Assert.True(simulated.X > 1.5f, $"the agent did not walk: {simulated}");

        // Moving the object leaves the simulation alone.
        agent.Transform.Position = new Vector3(1, 0, 8);
        Near(simulated, agent.nextPosition);

        // Switched back on, the next step writes the simulated position to the object.
        agent.updatePosition = true;
        w.Step();
        // The agent walks along z 1 and the object was put at z 8, so z tells whose position won.
        Assert.True(MathF.Abs(agent.Transform.Position.Z - 1) < 1e-4f, $"object not back on the agent: {agent.Transform.Position}");
        Near(agent.nextPosition, agent.Transform.Position);
    }

    [Fact]
    public void With_position_updates_on_moving_the_object_moves_the_agent_which_walks_on_from_there()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 1));
        w.Step(20);

        agent.Transform.Position = new Vector3(2, 0, 8);
        // The agent follows the object as soon as it is moved, with no frame between, and keeps
        // its destination.
        Near(new Vector3(2, 0, 8), agent.nextPosition);
        Assert.True(agent.hasPath);
        var positions = WalkToRest(w, agent);

        Near(new Vector3(9, 0, 1), agent.Transform.Position);
        Assert.True(positions[0].Z > 7.9f, $"the agent did not go on from where its object was put: {positions[0]}");
    }

    [Fact]
    public void Warp_moves_agent_and_object_and_drops_the_path()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        w.Step(10);

        // The height of 2 is lost as well, since a warp lands on the nearest ground. The frames
        // after it would show a walk to the old destination if the path had survived.
        Assert.True(agent.Warp(new Vector3(5, 2, 5)));
        Near(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        w.Step(10);
        Near(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void A_stopped_agent_brakes_to_rest_keeps_its_path_and_goes_on_when_released()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 20);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(1, 0, 19));
        w.Step(40);

        agent.isStopped = true;
        w.Step(60);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        var held = agent.Transform.Position;
        w.Step(10);
        Near(held, agent.Transform.Position);

        agent.isStopped = false;
        WalkToRest(w, agent);
        Near(new Vector3(1, 0, 19), agent.Transform.Position);
    }

    [Fact]
    public void A_switched_off_agent_stands_refuses_destinations_once_aloud_and_comes_back_where_its_object_is()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        w.Step(10);

        agent.Enabled = false;
        var held = agent.Transform.Position;
        w.Step(20);
        Near(held, agent.Transform.Position);
        // Both calls return false but just the first writes a warning, so a script that asks again
        // and again does not flood the log.
        Assert.False(agent.SetDestination(new Vector3(1, 0, 9)));
        Assert.False(agent.SetDestination(new Vector3(1, 0, 9)));
        Assert.Equal(["warning: NavMeshAgent on \"Walker\": SetDestination while the agent is switched off does nothing"], w.Take());

        agent.Transform.Position = new Vector3(3, 0, 7);
        // Switching on places the agent where the object now stands and starts it without a path,
        // so the earlier destination is not taken up again in the frames that follow.
        agent.Enabled = true;
        Near(new Vector3(3, 0, 7), agent.nextPosition);
        Assert.False(agent.hasPath);
        w.Step(5);
        Near(new Vector3(3, 0, 7), agent.Transform.Position);
    }

    [Fact]
    public void Turning_the_object_turns_the_agent()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(5, 0, 5));
        // One frame runs before the turn, so the agent already has a heading that it must not turn
        // the object back to.
        w.Step();

        agent.Transform.Rotation = MathUtil.FromEuler(0, -90, 0);
        w.Step(5);

        Near(-Vector3.UnitX, agent.Transform.Forward);
        agent.SetDestination(new Vector3(1, 0, 5));
        w.Step(3);
        // Already facing the way it walks: no turn back to where it faced before.
        Near(-Vector3.UnitX, agent.Transform.Forward);
    }

    [Fact]
    public void Moving_or_removing_an_obstacle_builds_the_mesh_again_and_agents_plan_anew()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        // The wall covers z 2 to 8 at x 5 and blocks the straight line at z 5. Moved to z 9.5 it
        // reaches from 6.5 on and clears that line.
        var wall = Block(w.World, "Wall", 5, 5, new Vector3(0.4f, 2, 6));
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 5));
        var system = w.World.Service<NavigationSystem>();

        agent.SetDestination(new Vector3(9, 0, 5));
        // A path's corners include its start and end, so 2 means a straight line and more means a
        // detour.
        Assert.True(agent.path!.Corners.Count > 2, "the wall should be walked around");
        var version = system.Version;
        w.Step();
        Assert.Equal(version, system.Version);

        wall.Transform.Position = new Vector3(5, 1, 9.5f);
        w.Step();
        // One change gives one build, seen after the next frame; the frame before, without a
        // change, left the version alone.
        Assert.Equal(version + 1, system.Version);

        wall.GameObject.SetActive(false);
        w.Step();
        Assert.Equal(version + 2, system.Version);
        // The agent was given its destination once, before the wall was moved, so the straight
        // path comes from planning again on the new mesh.
        Assert.Equal(2, agent.path!.Corners.Count);
        WalkToRest(w, agent);
        Near(new Vector3(9, 0, 5), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_standing_still_is_walked_around_and_a_destination_on_it_ends_beside_it()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        // The radii add up, 0.4 + 0.3, so the walker's centre must stay 0.7 away from the other's.
        var standing = Agent(w.World, "Standing", new Vector3(5, 0, 5), new NavMeshAgent { radius = 0.4f });
        var walker = Agent(w.World, "Walker", new Vector3(1, 0, 5), new NavMeshAgent { radius = 0.3f });
        w.Step();

        walker.SetDestination(new Vector3(9, 0, 5));
        var around = WalkToRest(w, walker);
        Near(new Vector3(9, 0, 5), walker.Transform.Position);
        Assert.All(around, p => Assert.True(Vector2.Distance(new(p.X, p.Z), new(5, 5)) >= 0.7f - 1e-3f, $"walked through the other agent at {p}"));

        walker.SetDestination(new Vector3(5, 0, 5));
        WalkToRest(w, walker);
        var gap = Vector2.Distance(new(walker.Transform.Position.X, walker.Transform.Position.Z), new(5, 5));
        // The upper bound is the corner of an octagon whose sides lie 0.7 from the centre: 0.7 /
        // cos(22.5 degrees) = 0.758. The walker may end on a side or at a corner of such an
        // outline.
        Assert.InRange(gap, 0.7f - 1e-3f, (0.7f / MathF.Cos(MathF.PI / 8)) + 1e-3f);
        Near(new Vector3(5, 0, 5), standing.Transform.Position);
    }

    [Fact]
    public void A_scene_without_walkable_ground_makes_a_destination_fail_with_a_clear_line()
    {
        var w = new TestWorld();
        // No surface is laid, so the scene has an agent and no ground. The one line comes from
        // GoTo's Start; adding the agent and stepping it write nothing.
        var obj = w.World.CreateObject("Walker");
        obj.AddComponent(new NavMeshAgent());
        obj.AddComponent(new GoTo { target = new Vector3(1, 0, 1) });

        w.Step();

        Assert.Equal(["error: Start GoTo on \"Walker\": the scene has no walkable ground for the navigation agent of \"Walker\" (no NavMeshSurface with polygons)"], w.Take());
        Assert.False(obj.GetComponent<NavMeshAgent>().isOnNavMesh);
    }

    [Fact]
    public void A_bad_polygon_built_from_code_is_an_error_line_and_the_rest_of_the_ground_is_kept()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        // Two vertices make no polygon. Set from code, it is caught while the mesh is built, which
        // names the object and the index and leaves out just this polygon.
        w.World.CreateObject("Broken").AddComponent(new NavMeshSurface { walkable = [[new(20, 0, 0), new(21, 0, 0)]] });
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));

        agent.SetDestination(new Vector3(9, 0, 9));
        WalkToRest(w, agent);

        Assert.Equal(["error: navigation mesh: walkable polygon 'Broken walkable[0]': needs at least 3 vertices, has 2; left out"], w.Take());
        Near(new Vector3(9, 0, 9), agent.Transform.Position);
    }

    private static List<Vector3> Square => [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];

    /// <summary>A zigzag outline of <paramref name="vertices"/> points.</summary>
    private static List<Vector3> Comb(int vertices) =>
        [.. Enumerable.Range(0, vertices / 2).Select(i => new Vector3(i, 0, i % 2)), .. Enumerable.Range(0, vertices / 2).Reverse().Select(i => new Vector3(i, 0, 5))];

    [Fact]
    public void Ground_past_the_mesh_limits_built_from_code_is_one_error_line_and_the_rest_is_kept()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        // The floor takes the first place in the mesh, so with the limit at 4096 the tiles with
        // index 0 to 4094 fit and index 4095 is the first left out. The unit squares begin 2 apart
        // from x 50 on, so they touch neither the floor nor each other.
        var tiles = Enumerable.Range(0, NavMeshBuilder.MaxWalkablePolygons + 5).Select(i => Square.Select(p => p + new Vector3(50 + 2 * i, 0, 0)).ToList());
        w.World.CreateObject("Tiles").AddComponent(new NavMeshSurface { walkable = tiles.ToList() });
        // The posts stand at x 30, between the floor and the tiles, where they carve nothing but
        // still count. They are numbered from 0, so the one whose number equals the limit is the
        // first too many.
        for (var i = 0; i < NavMeshBuilder.MaxObstacles + 3; i++)
            w.World.CreateObject("Post" + i).AddComponent(new NavMeshObstacle { size = new Vector3(0.01f, 1, 0.01f) }).Transform.Position = new Vector3(30, 0, i);
        var agent = Agent(w.World, "Walker", new Vector3(1, 0, 1));

        agent.SetDestination(new Vector3(9, 0, 9));
        WalkToRest(w, agent);

        // One line for each limit, although six tiles and three posts are left out.
        Assert.Equal(
            [$"error: navigation mesh: more than {NavMeshBuilder.MaxWalkablePolygons} walkable polygons in the scene: \"Tiles walkable[{NavMeshBuilder.MaxWalkablePolygons - 1}]\" and those after it; left out",
             $"error: navigation mesh: more than {NavMeshBuilder.MaxObstacles} obstacles in the scene: \"Post{NavMeshBuilder.MaxObstacles}\" and those after it; left out"],
            w.Take());
        Near(new Vector3(9, 0, 9), agent.Transform.Position);
    }

    /// <summary>
    /// Each row must lead to exactly one error, as the test compares the whole list. The expected
    /// text starts with the file and line that the test passes to the check, and 'Thing' is the
    /// object's name there.
    /// </summary>
    public static TheoryData<Component, string> BadContent() => new()
    {
        { new NavMeshAgent { speed = -1 }, "scenes/T.yaml:12: NavMeshAgent: speed must be a finite number not below 0, got -1" },
        { new NavMeshAgent { stoppingDistance = float.NaN }, "scenes/T.yaml:12: NavMeshAgent: stoppingDistance must be a finite number not below 0, got NaN" },
        { new NavMeshSurface { walkable = [[new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)]] }, "scenes/T.yaml:12: NavMeshSurface: walkable polygon 'Thing walkable[0]': has no area seen from above (walls and other upright faces are not walkable)" },
        { new NavMeshSurface { walkable = [[new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 0)]] }, "scenes/T.yaml:12: NavMeshSurface: walkable polygon 'Thing walkable[0]': the last vertex repeats the first; leave the polygon open" },
        { new NavMeshSurface { agentRadius = -0.5f }, "scenes/T.yaml:12: NavMeshSurface: agentRadius must be a finite number not below 0, got -0.5" },
        // One square ten thousand times: joining them would take minutes.
        { new NavMeshSurface { walkable = Enumerable.Repeat(Square, 10_000).ToList() }, "scenes/T.yaml:12: NavMeshSurface: 10000 walkable polygons, more than the 4096 one mesh takes" },
        { new NavMeshSurface { walkable = [Comb(1100)] }, "scenes/T.yaml:12: NavMeshSurface: walkable polygon 'Thing walkable[0]': 1100 vertices, more than the 1024 a polygon may have" },
        { new NavMeshObstacle { size = new Vector3(1, 1, 0) }, "scenes/T.yaml:12: NavMeshObstacle: size [1, 1, 0] must be above 0 across and not below 0 in height" },
        { new NavMeshObstacle { shape = NavMeshObstacleShape.Capsule, radius = 0 }, "scenes/T.yaml:12: NavMeshObstacle: radius 0 must be above 0 and height 2 not below 0" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_settings_are_content_errors_that_name_the_file_and_line(Component component, string expected)
    {
        var world = new World();
        world.CreateObject("Thing").AddComponent(component);
        var errors = new List<Morrowquill.Host.Diagnostics.ContentDiagnostic>();
        var warnings = new List<string>();

        ((IContentChecked)component).CheckContent(new ContentCheck(world, "scenes/T.yaml", 12, errors, warnings.Add));

        Assert.Equal([expected], errors.Select(e => $"{e.Place}: {e.Message}"));
    }

    [Fact]
    public void A_copy_of_a_walking_agent_walks_on_its_own()
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var first = Agent(w.World, "Walker", new Vector3(1, 0, 1));
        first.SetDestination(new Vector3(9, 0, 1));
        w.Step(10);

        // The copy is made in the middle of a walk, yet takes its place from the given position
        // and starts without a path.
        var copy = w.World.Instantiate(first.GameObject, new Vector3(1, 0, 9), Quaternion.Identity).GetComponent<NavMeshAgent>();
        Near(new Vector3(1, 0, 9), copy.nextPosition);
        Assert.False(copy.hasPath);
        copy.SetDestination(new Vector3(5, 0, 9));
        // The first agent has the longer way left, so waiting for it covers the copy's 4 units
        // too.
        WalkToRest(w, first);

        Near(new Vector3(9, 0, 1), first.Transform.Position);
        Near(new Vector3(5, 0, 9), copy.Transform.Position);
    }

    [Fact]
    public void An_agent_kept_across_a_scene_load_stands_on_the_new_scene_ground()
    {
        // The two floors share no ground: one ends at x 10 and the other begins at x 20, so the
        // agent kept at x 5 is off the new one and is moved to its edge.
        var scenes = new CodeSceneSource()
            .Add("One", world => Floor(world, 0, 0, 10, 10))
            .Add("Two", world => Floor(world, 20, 0, 30, 10));
        var w = new TestWorld(scenes);
        Assert.True(w.World.LoadSceneNow("One"));
        var agent = Agent(w.World, "Walker", new Vector3(5, 0, 5));
        w.World.DontDestroyOnLoad(agent.GameObject);
        w.Step();

        Assert.True(w.World.LoadSceneNow("Two"));
        w.Step();
        Near(new Vector3(20, 0, 5), agent.Transform.Position);
        agent.SetDestination(new Vector3(28, 0, 5));
        WalkToRest(w, agent);
        Near(new Vector3(28, 0, 5), agent.Transform.Position);
    }
}
