/*
 * Tests that drawn shapes cut the walkable ground, that an agent can turn before it walks, that
 * leg swing follows real movement, and that equal scenes share one built mesh. The scene tests lay
 * a floor, place shapes with Drawn, take the mesh from NavigationSystem and probe it with
 * Walkable. After a change the mesh has to be brought up to date by a stepped frame or a direct
 * Rebuild and then read again, because another object may take its place.
 */
using System.Numerics;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Tests.Scene;
using static Morrowquill.Host.Tests.Navigation.NavSceneFixtures;

namespace Morrowquill.Host.Tests.Navigation;

/// <summary>Surfaces that carve what the scene draws, agents that turn before they walk, and strides that follow the ground speed.</summary>
public class DrawnObstacleTests
{
    /// <summary>
    /// The parent is attached before Position is set, so a child's position is given in world space
    /// too, while its scale stays relative to the parent.
    /// </summary>
    private static GameObject Drawn(World world, string name, Vector3 position, Vector3 scale, PrimitiveShape shape = PrimitiveShape.Cube, Transform? parent = null)
    {
        var obj = world.CreateObject(name);
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent(new MeshRenderer { shape = shape });
        return obj;
    }

    /// <summary>
    /// The reach of 1 mm makes this a point test: a carved point with walkable floor a few
    /// centimetres away still counts as blocked.
    /// </summary>
    private static bool Walkable(NavMesh mesh, float x, float z) =>
        mesh.SamplePosition(new Vector3(x, 0, z), 0.001f, out _);

    [Theory]
    // A table (a box 0.8 high) and a column (a cylinder of radius 0.25) block the floor around them by the radius;
    // a rug and a doorstep are stepped over, a lamp hanging above the head is walked under.
    [InlineData("table", PrimitiveShape.Cube, 0.4f, 1f, 0.8f, true)]
    [InlineData("column", PrimitiveShape.Cylinder, 1f, 0.5f, 1f, true)]
    [InlineData("rug", PrimitiveShape.Cube, 0.01f, 1f, 0.02f, false)]
    [InlineData("doorstep", PrimitiveShape.Cube, 0.1f, 1f, 0.2f, false)]
    [InlineData("hanging lamp", PrimitiveShape.Sphere, 2.4f, 0.4f, 0.4f, false)]
    public void A_surface_that_carves_drawn_pieces_keeps_the_radius_from_what_stands_in_the_way(string what, PrimitiveShape shape, float y, float width, float height, bool blocks)
    {
        var w = new TestWorld();
        var floor = Floor(w.World, 0, 0, 10, 10);
        floor.carveDrawn = true;
        floor.agentRadius = 0.4f;
        // A cylinder is 2 units tall at scale 1, so its scale takes half the wanted height: the
        // column's height 1 becomes scale 0.5.
        Drawn(w.World, what, new Vector3(5, y, 5), new Vector3(width, shape == PrimitiveShape.Cylinder ? height / 2 : height, width), shape);
        var mesh = w.World.Service<NavigationSystem>().Mesh;

        // The two probes lie 2 cm either side of the radius 0.4. For the table the edge is 5.5, so
        // 5.88 must be blocked and 5.92 free; beside pieces that do not block, both are free.
        var edge = 5f + (width / 2);
        Assert.Equal(!blocks, Walkable(mesh, edge + 0.38f, 5f));
        Assert.True(Walkable(mesh, edge + 0.42f, 5f), $"{what}: the floor beyond the radius is walkable");
        Assert.True(Walkable(mesh, 1f, 1f));
    }

    [Fact]
    public void Characters_pieces_under_a_modifier_and_surfaces_that_do_not_carve_leave_the_ground_alone()
    {
        var w = new TestWorld();
        var floor = Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(2, 0, 2));
        Drawn(w.World, "Body", new Vector3(2, 1, 2), new Vector3(0.5f, 1.6f, 0.3f), parent: agent.Transform);
        var curtain = w.World.CreateObject("Curtain");
        curtain.AddComponent(new NavMeshModifier());
        Drawn(w.World, "Beads", new Vector3(8, 1, 8), new Vector3(1, 2, 0.1f), parent: curtain.Transform);
        Drawn(w.World, "Crate", new Vector3(5, 0.5f, 5), Vector3.One);

        Assert.True(Walkable(w.World.Service<NavigationSystem>().Mesh, 5, 5), "without carveDrawn the crate does not block");
        floor.carveDrawn = true;
        w.World.Service<NavigationSystem>().Rebuild();
        var mesh = w.World.Service<NavigationSystem>().Mesh;
        Assert.False(Walkable(mesh, 5, 5));
        // The body's side is at 2.25, so 2.3 is close enough to be lost to the radius if the body
        // carved.
        Assert.True(Walkable(mesh, 2.3f, 2f), "a character's own body does not block it");
        Assert.True(Walkable(mesh, 8, 8), "what sits under an ignoring modifier does not block");
    }

    [Fact]
    public void Hiding_or_showing_a_drawn_piece_builds_the_ground_again()
    {
        var w = new TestWorld();
        var floor = Floor(w.World, 0, 0, 10, 10);
        floor.carveDrawn = true;
        // The wall spans the full width of the floor, so the far side can be reached only while it
        // is hidden.
        var wall = Drawn(w.World, "SecretWall", new Vector3(5, 1, 5), new Vector3(10, 2, 0.3f));
        var agent = Agent(w.World, "Walker", new Vector3(5, 0, 1));
        w.Step(1, Dt);
        var navigation = w.World.Service<NavigationSystem>();
        Assert.False(Walkable(navigation.Mesh, 5, 5));
        // Taken after a first frame, so building the opening scene is not counted as a change.
        var built = navigation.Version;

        // Frames with nothing shown or hidden build nothing.
        w.Step(10, Dt);
        Assert.Equal(built, navigation.Version);

        wall.SetActive(false);
        w.Step(1, Dt);
        Assert.True(Walkable(navigation.Mesh, 5, 5));
        agent.SetDestination(new Vector3(5, 0, 9));
        WalkToRest(w, agent);
        Near(new Vector3(5, 0, 9), agent.Transform.Position);

        wall.SetActive(true);
        w.Step(1, Dt);
        Assert.False(Walkable(navigation.Mesh, 5, 5));
    }

    /// <summary>
    /// The second value is a lower bound on the distance for the agent that sets off at once, and
    /// the exact distance for the one that turns first.
    /// </summary>
    [Theory]
    [InlineData(false, 0.05f)]
    [InlineData(true, 0f)]
    public void An_agent_that_turns_first_stands_until_it_faces_its_way(bool turnFirst, float minimumFirstStep)
    {
        var w = new TestWorld();
        Floor(w.World, 0, 0, 10, 10);
        var agent = Agent(w.World, "Walker", new Vector3(5, 0, 5), new NavMeshAgent { angularSpeed = 180, acceleration = 100, turnFirst = turnFirst });
        // Facing +z, sent the other way: half a turn to make, a second at 180 degrees a second.
        agent.SetDestination(new Vector3(5, 0, 1));
        // Six frames turn the agent 18 degrees, which leaves 162 to go, far above the 60 below
        // which it may start to move.
        w.Step(6, Dt);
        var moved = Vector3.Distance(new Vector3(5, 0, 5), agent.nextPosition);
        Assert.True(turnFirst ? moved == minimumFirstStep : moved > minimumFirstStep, $"moved {moved} in the first tenth of a second");

        var positions = WalkToRest(w, agent);
        Near(new Vector3(5, 0, 1), agent.Transform.Position);
        if (turnFirst)
        {
            // Off by 60 degrees or more it does not move; once under way it goes straight down its path.
            Assert.All(positions, p => Assert.True(MathF.Abs(p.X - 5f) < 1e-3f, $"left its way at {p}"));
        }
    }

    [Fact]
    public void A_walk_takes_full_strides_only_while_the_figure_moves_over_the_ground()
    {
        var w = new TestWorld();
        var figure = w.World.CreateObject("Figure");
        var leg = w.World.CreateObject("LegL");
        leg.Transform.SetParent(figure.Transform, worldPositionStays: false);
        var animator = (Animator)figure.AddComponent(new Animator { states = ["Walk: walk"] });
        // The W of a unit quaternion is the cosine of half the turn, so 30 degrees gives W 0.966.
        // The absolute value is needed because q and -q are the same rotation, and the clamp keeps
        // a W rounded to just above 1 from turning Acos into NaN.
        float Swing() => 2f * MathF.Acos(Math.Clamp(MathF.Abs(leg.Transform.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;

        // Walking on the spot: the strides die away.
        var most = 0f;
        for (var i = 0; i < 60; i++)
        {
            w.Step(1, Dt);
            // The peak is reset through frame 30, so the swing left over from the start is not
            // measured, just the 29 frames after it.
            most = i > 30 ? MathF.Max(most, Swing()) : 0f;
        }
        Assert.True(most < 1f, $"legs swing {most} degrees on the spot");

        // Going 3 m/s over the ground: full strides (30 degrees each way).
        most = 0f;
        for (var i = 0; i < 60; i++)
        {
            // Moved by hand before the step, 0.05 a frame, since the figure has no agent and its
            // speed has to come from the change in position.
            figure.Transform.Position += new Vector3(0, 0, 3f * Dt);
            w.Step(1, Dt);
            most = i > 20 ? MathF.Max(most, Swing()) : 0f;
        }
        Assert.InRange(most, 28f, 30.01f);
        Assert.Equal("Walk", animator.CurrentStateName);
    }
}

/// <summary>A mesh is built once for the same ground and obstacles, within a world and across worlds.</summary>
public class NavMeshReuseTests
{
    [Fact]
    public void The_same_ground_and_obstacles_give_back_the_mesh_built_for_them()
    {
        // Brings one post to the wanted place and state, creating it on the first call for a
        // world, then steps a frame so that the change is in the mesh that is returned.
        NavMesh Build(TestWorld w, Vector3 post, bool shown)
        {
            var obstacle = w.World.TryFind("Post") ?? w.World.CreateObject("Post");
            if (obstacle.FindComponent<NavMeshObstacle>() is null)
                obstacle.AddComponent(new NavMeshObstacle { size = new Vector3(1, 1, 1) });
            obstacle.Transform.Position = post;
            obstacle.SetActive(shown);
            w.Step();
            return w.World.Service<NavigationSystem>().Mesh;
        }

        var first = new TestWorld();
        Floor(first.World, 0, 0, 10, 10);
        var withPost = Build(first, new Vector3(5, 0, 5), shown: true);
        var without = Build(first, new Vector3(5, 0, 5), shown: false);
        Assert.NotSame(withPost, without);
        // The post is back as it was at first, and the earlier object itself comes back, so meshes
        // are found by their content and not by the last change.
        Assert.Same(withPost, Build(first, new Vector3(5, 0, 5), shown: true));
        var moved = Build(first, new Vector3(5, 0, 6), shown: true);
        Assert.NotSame(withPost, moved);
        Assert.False(moved.SamplePosition(new Vector3(5, 0, 6), 0.001f, out _));

        // Another world with the same scene: the same mesh, which walks it the same way.
        var second = new TestWorld();
        Floor(second.World, 0, 0, 10, 10);
        // A mesh is shared between worlds, so changing a built one in place would alter the ground
        // of another world as well.
        Assert.Same(withPost, Build(second, new Vector3(5, 0, 5), shown: true));
        Assert.False(withPost.SamplePosition(new Vector3(5, 0, 5), 0.001f, out _));
        Assert.True(withPost.SamplePosition(new Vector3(1, 0, 1), 0.001f, out _));
    }
}
