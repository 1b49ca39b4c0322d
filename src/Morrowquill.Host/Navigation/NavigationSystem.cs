using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Navigation;

/// <summary>
/// The navigation of one world: the mesh built from the walkable polygons of the scene's
/// <see cref="NavMeshSurface"/> components and the footprints of its <see cref="NavMeshObstacle"/>
/// components, and the <see cref="NavMeshAgent"/> components that walk it.
/// </summary>
/// <remarks>
/// <para>The mesh is built when it is first needed after a change: a surface or an obstacle
/// switched on or off, created or destroyed (a scene load does all of that), or moved. Agents
/// that already walk are given the new mesh; they snap onto it and plan their paths again.</para>
/// <para>Agents move in <see cref="FramePhase.Navigation"/>, before the every-frame hooks, in the
/// order they were switched on.</para>
/// <para>An agent at rest blocks the others: a path planned while it stands keeps the planner's
/// centre the two radii away from it. A walking agent blocks nothing (see docs/characters.md).</para>
/// </remarks>
public sealed class NavigationSystem : IWorldService
{
    private readonly List<NavMeshSurface> _surfaces = [];
    private readonly List<NavMeshObstacle> _obstacles = [];
    private readonly List<NavMeshAgent> _agents = [];
    private readonly List<(Vector3[] Polygon, string Label)> _walkable = [];
    private readonly List<NavObstacle> _carved = [];
    private readonly List<string> _errors = [];
    private readonly List<Vector4> _blockers = [];
    private readonly List<MeshRenderer> _drawn = [];
    private readonly List<MeshRenderer> _drawnNow = [];
    private int _meshesSeen = -1;
    private NavMeshAgent[] _buffer = new NavMeshAgent[8];
    private World? _world;
    private NavMesh _mesh = NavMesh.Empty;
    private bool _dirty;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.Navigation, Step);
        world.Service<Morrowquill.Host.Debugging.DebugOverlay>().WalkableOutlines.Add(Outlines);
    }

    /// <summary>The mesh's polygons as outlines, for the debugging overlay.</summary>
    private IEnumerable<IReadOnlyList<Vector3>> Outlines()
    {
        var mesh = Mesh;
        for (var i = 0; i < mesh.PolygonCount; i++)
            yield return mesh.GetPolygon(i).ToArray();
    }

    /// <summary>The mesh of the scene as it stands now (built first if something changed).</summary>
    public NavMesh Mesh
    {
        get
        {
            Refresh();
            return _mesh;
        }
    }

    /// <summary>Counts the builds of <see cref="Mesh"/>; agents compare it to notice a new mesh.</summary>
    public int Version { get; private set; }

    /// <summary>The problems of the last build (polygons and obstacles that were left out).</summary>
    public IReadOnlyList<string> BuildErrors => _errors;

    /// <summary>The largest agent radius the live surfaces declare: obstacles are grown by it.</summary>
    public float AgentRadius { get; private set; }

    /// <summary>The tallest agent height the live surfaces declare: obstacles reach down by it.</summary>
    public float AgentHeight { get; private set; }

    /// <summary>The agents switched on, in the order they step.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Builds the mesh again at its next use (after a change the system cannot see, such as
    /// a surface's polygon list edited in place).</summary>
    public void Rebuild() => _dirty = true;

    internal void Register(NavigationComponent component)
    {
        if (component is NavMeshSurface surface)
            Register(surface);
        else if (component is NavMeshObstacle obstacle)
            Register(obstacle);
    }

    internal void Unregister(NavigationComponent component)
    {
        if (component is NavMeshSurface surface)
            Unregister(surface);
        else if (component is NavMeshObstacle obstacle)
            Unregister(obstacle);
    }

    private void Register(NavMeshSurface surface)
    {
        if (!_surfaces.Contains(surface))
            _surfaces.Add(surface);
        _dirty = true;
    }

    private void Unregister(NavMeshSurface surface) => _dirty |= _surfaces.Remove(surface);

    private void Register(NavMeshObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle))
            _obstacles.Add(obstacle);
        _dirty = true;
    }

    private void Unregister(NavMeshObstacle obstacle) => _dirty |= _obstacles.Remove(obstacle);

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
            _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>The navigation step of a frame: notices moved surfaces and obstacles, then moves every agent.</summary>
    /// <remarks>Runs every frame: allocates nothing unless the mesh must be built again.</remarks>
    private void Step()
    {
        var world = _world!;
        for (var i = 0; i < _surfaces.Count && !_dirty; i++)
            _dirty = _surfaces[i].HasMoved();
        for (var i = 0; i < _obstacles.Count && !_dirty; i++)
            _dirty = _obstacles[i].HasMoved();
        if (!_dirty)
            _dirty = DrawnChanged();
        Refresh();

        var count = _agents.Count;
        if (count == 0)
            return;
        if (_buffer.Length < count)
            _buffer = new NavMeshAgent[count * 2];
        _agents.CopyTo(_buffer);
        var dt = world.Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            var agent = _buffer[i];
            if (!agent.IsActiveAndEnabled)
                continue;
            try
            {
                agent.StepAgent(dt);
            }
            catch (Exception ex)
            {
                world.ReportHookFailure("navigation", agent, ex);
            }
        }
        Array.Clear(_buffer, 0, count);
    }

    private bool CarvesDrawn()
    {
        foreach (var surface in _surfaces)
        {
            if (surface.carveDrawn)
                return true;
        }
        return false;
    }

    /// <summary>Whether the pieces drawn now differ from those carved (something was shown or hidden).</summary>
    /// <remarks>Every frame: one comparison unless a renderer came, went, was shown or hidden.</remarks>
    private bool DrawnChanged()
    {
        var renders = _world!.Service<RenderSystem>();
        if (renders.MeshesChanged == _meshesSeen)
            return false;
        _meshesSeen = renders.MeshesChanged;
        if (!CarvesDrawn())
            return _drawn.Count > 0;
        DrawnObstacles.Collect(renders.Renderers, _drawnNow);
        return !_drawnNow.SequenceEqual(_drawn);
    }

    private void Refresh()
    {
        if (!_dirty)
            return;
        _dirty = false;
        _walkable.Clear();
        _carved.Clear();
        _errors.Clear();
        AgentRadius = 0f;
        AgentHeight = 0f;
        foreach (var surface in _surfaces)
        {
            AgentRadius = MathF.Max(AgentRadius, surface.agentRadius);
            AgentHeight = MathF.Max(AgentHeight, surface.agentHeight);
        }
        var builder = new NavMeshBuilder();
        var tooMany = false;
        foreach (var surface in _surfaces)
        {
            surface.Snapshot();
            foreach (var (polygon, label) in surface.WorldPolygons())
            {
                if (builder.WalkableCount >= NavMeshBuilder.MaxWalkablePolygons)
                {
                    if (!tooMany)
                        _errors.Add($"more than {NavMeshBuilder.MaxWalkablePolygons} walkable polygons in the scene: \"{label}\" and those after it");
                    tooMany = true;
                    break;
                }
                try
                {
                    builder.AddWalkable(polygon, label);
                    _walkable.Add((polygon, label));
                }
                catch (ArgumentException ex)
                {
                    _errors.Add(ex.Message);
                }
            }
        }
        tooMany = false;
        foreach (var obstacle in _obstacles)
        {
            // Every obstacle is snapshotted, those left out too, or the mesh would be rebuilt every frame.
            obstacle.Snapshot();
            if (_carved.Count >= NavMeshBuilder.MaxObstacles)
            {
                if (!tooMany)
                    _errors.Add($"more than {NavMeshBuilder.MaxObstacles} obstacles in the scene: \"{obstacle.GameObject.Path}\" and those after it");
                tooMany = true;
                continue;
            }
            try
            {
                var footprint = obstacle.Footprint(AgentRadius, AgentHeight);
                builder.AddObstacle(footprint);
                _carved.Add(footprint);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                _errors.Add($"obstacle \"{obstacle.GameObject.Path}\": {ex.Message}");
            }
        }
        _drawn.Clear();
        if (CarvesDrawn() && _world is not null)
        {
            var renders = _world.Service<RenderSystem>();
            _meshesSeen = renders.MeshesChanged;
            DrawnObstacles.Collect(renders.Renderers, _drawn);
            var heights = _walkable.SelectMany(w => w.Polygon).Select(p => p.Y).DefaultIfEmpty().ToList();
            var drawn = DrawnObstacles.Footprints(_drawn, heights.Min(), heights.Max(), AgentRadius, AgentHeight);
            if (drawn.Count > DrawnObstacles.MaxPieces)
            {
                _errors.Add($"{drawn.Count} drawn pieces stand on the walkable ground, more than the {DrawnObstacles.MaxPieces} one mesh carves: those after the first {DrawnObstacles.MaxPieces}");
                drawn.RemoveRange(DrawnObstacles.MaxPieces, drawn.Count - DrawnObstacles.MaxPieces);
            }
            foreach (var footprint in drawn)
            {
                builder.AddObstacle(footprint);
                _carved.Add(footprint);
            }
        }
        _mesh = Built(builder);
        Version++;
        foreach (var error in _errors)
            _world?.Log.Error($"navigation mesh: {error}; left out");
    }

    /// <summary>The meshes built on this thread, by a fingerprint of what they were built from.</summary>
    [ThreadStatic]
    private static Dictionary<string, NavMesh>? t_built;

    /// <summary>How many built meshes a thread keeps before it lets them all go.</summary>
    private const int KeptMeshes = 128;

    /// <summary>
    /// The mesh of the walkable polygons and carved footprints now listed: built once per thread
    /// for the same of them (a scene is loaded again and again, and an obstacle shown and hidden
    /// again gives back the mesh it had). A mesh is read-only (its path-finding scratch is taken
    /// by one search at a time), so worlds share it; keeping them per thread needs no lock.
    /// </summary>
    private NavMesh Built(NavMeshBuilder builder)
    {
        var key = MeshFingerprint();
        var built = t_built ??= new Dictionary<string, NavMesh>(StringComparer.Ordinal);
        if (built.TryGetValue(key, out var mesh))
            return mesh;
        mesh = builder.Build();
        if (built.Count >= KeptMeshes)
            built.Clear();
        built[key] = mesh;
        return mesh;
    }

    /// <summary>Every vertex (to the bit), label, height and footprint the mesh is built from, hashed.</summary>
    private string MeshFingerprint()
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var number = new byte[4];
        void Add(float v)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(number, v);
            hash.AppendData(number);
        }
        void AddPoint(Vector3 p)
        {
            Add(p.X);
            Add(p.Y);
            Add(p.Z);
        }
        foreach (var (polygon, label) in _walkable)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes("w" + polygon.Length + label + "\n"));
            foreach (var p in polygon)
                AddPoint(p);
        }
        foreach (var obstacle in _carved)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes("o" + obstacle.Footprint.Count + "\n"));
            Add(obstacle.MinY);
            Add(obstacle.MaxY);
            foreach (var p in obstacle.Footprint)
                AddPoint(p);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// The mesh <paramref name="planner"/> plans a new path on: the scene's mesh with the agents
    /// that stand still carved out, each grown by the planner's radius. An agent the planner
    /// already overlaps is left out, so the planner is never pushed out of where it stands.
    /// </summary>
    internal NavMesh PlanningMesh(NavMeshAgent planner, Vector3 plannerPosition)
    {
        var mesh = Mesh;
        _blockers.Clear();
        foreach (var other in _agents)
        {
            if (ReferenceEquals(other, planner) || !other.IsActiveAndEnabled || !other.IsAtRest(out var at))
                continue;
            var reach = other.radius + planner.radius;
            if (reach <= 0f)
                continue;
            var dx = at.X - plannerPosition.X;
            var dz = at.Z - plannerPosition.Z;
            if (dx * dx + dz * dz < reach * reach && MathF.Abs(at.Y - plannerPosition.Y) <= MathF.Max(AgentHeight, 0.5f))
                continue;
            _blockers.Add(new Vector4(at, reach));
        }
        if (_blockers.Count == 0)
            return mesh;
        if (planner.BlockMesh is not null && planner.BlockVersion == Version && SameBlockers(planner.BlockKey, _blockers))
            return planner.BlockMesh;

        var builder = new NavMeshBuilder();
        foreach (var (polygon, label) in _walkable)
            builder.AddWalkable(polygon, label);
        foreach (var obstacle in _carved)
            builder.AddObstacle(obstacle);
        var height = MathF.Max(AgentHeight, 0.5f);
        foreach (var b in _blockers)
            builder.AddObstacle(Disc(new Vector3(b.X, b.Y, b.Z), b.W, height));
        planner.BlockKey.Clear();
        planner.BlockKey.AddRange(_blockers);
        planner.BlockMesh = builder.Build();
        planner.BlockVersion = Version;
        return planner.BlockMesh;
    }

    private static bool SameBlockers(List<Vector4> a, List<Vector4> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (Vector4.DistanceSquared(a[i], b[i]) > 1e-4f)
                return false;
        }
        return true;
    }

    /// <summary>An octagon enclosing the circle of <paramref name="radius"/> about <paramref name="center"/>.</summary>
    internal static NavObstacle Disc(Vector3 center, float radius, float height)
    {
        var reach = radius / MathF.Cos(MathF.PI / 8);
        var points = new Vector3[10];
        for (var k = 0; k < 8; k++)
        {
            var angle = (k * MathF.PI / 4) + (MathF.PI / 8);
            points[k] = new Vector3(center.X + (MathF.Cos(angle) * reach), center.Y, center.Z + (MathF.Sin(angle) * reach));
        }
        points[8] = points[0] with { Y = center.Y - height };
        points[9] = points[0] with { Y = center.Y + height };
        return NavObstacle.FromPoints(points);
    }
}
