using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

/// <summary>
/// What the window draws for one world: the renderers, lights, particle systems and scene
/// settings, registered as they are created. Lists hold components of inactive objects too;
/// readers skip what is not shown now.
/// </summary>
public sealed class RenderSystem : IWorldService
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<RenderSettings> _settings = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<Camera> _cameras = [];
    private World? _world;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.Particles, AdvanceParticles);
        world.AddFrameStep(FrameStep.Trails, AdvanceTrails);
    }

    private void AdvanceTrails()
    {
        var now = _world!.Time.Time;
        for (var i = 0; i < _trails.Count; i++)
            _trails[i].Advance(now);
    }

    private void AdvanceParticles()
    {
        var dt = _world!.Time.DeltaTime;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.IsActiveAndEnabled)
                p.Simulate(dt);
        }
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>The lines left by moving objects (see <see cref="TrailRenderer"/>).</summary>
    public IReadOnlyList<TrailRenderer> Trails => _trails;

    /// <summary>
    /// The camera the window draws from and the pointer's rays are cast from: the enabled camera
    /// on an active object with the highest depth (the first such on a tie).
    /// </summary>
    public Camera? LiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled && (best is null || c.depth > best.depth))
                    best = c;
            }
            return best;
        }
    }

    internal void RegisterCamera(Camera camera) => _cameras.Add(camera);

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>The settings of the scene: the first enabled ones on an active object, or null.</summary>
    public RenderSettings? Settings
    {
        get
        {
            foreach (var s in _settings)
            {
                if (s.IsActiveAndEnabled)
                    return s;
            }
            return null;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the lights that shine now.</summary>
    public void ShiningLights(List<Light> into)
    {
        into.Clear();
        foreach (var light in _lights)
        {
            if (light.IsShining)
                into.Add(light);
        }
    }

    /// <summary>Counts renderers added, removed, shown and hidden: a reader that keeps what is drawn
    /// (the navigation's drawn obstacles) looks again only when it moved.</summary>
    public int MeshesChanged { get; private set; }

    internal void NoteLive(RenderComponent c)
    {
        if (c is Renderer)
            MeshesChanged++;
    }

    internal void Register(RenderComponent c)
    {
        switch (c)
        {
            case Renderer r: _renderers.Add(r); MeshesChanged++; break;
            case Light l: _lights.Add(l); break;
            case ParticleSystem p: _particles.Add(p); break;
            case RenderSettings s: _settings.Add(s); break;
            case TrailRenderer t: _trails.Add(t); break;
        }
    }

    internal void Unregister(RenderComponent c)
    {
        switch (c)
        {
            case Renderer r: _renderers.Remove(r); MeshesChanged++; break;
            case Light l: _lights.Remove(l); break;
            case ParticleSystem p: _particles.Remove(p); break;
            case RenderSettings s: _settings.Remove(s); break;
            case TrailRenderer t: _trails.Remove(t); break;
        }
    }
}
