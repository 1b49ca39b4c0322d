using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple particle system: particles are born at the object's position (within
/// <see cref="shapeRadius"/>), fly out along its forward axis inside a cone of
/// <see cref="shapeAngle"/> degrees, fall with <see cref="gravityModifier"/>, fade from
/// <see cref="startColor"/> to <see cref="endColor"/> and die after <see cref="startLifetime"/>
/// seconds. It advances with game time after the frame's late hooks; the window draws each
/// particle as a camera-facing square. Randomness is the system's own, seeded from the object,
/// so runs repeat exactly and the world's random numbers are not disturbed.
/// </summary>
public sealed class ParticleSystem : RenderComponent, IContentChecked
{
    /// <summary>The most particles one system may hold: far above any real effect (a few hundred), and
    /// small enough that the particles of a whole scene stay a few megabytes.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>The fastest emission a scene may ask for, in particles per second.</summary>
    public const float MaxEmissionRate = 100_000f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Starts the cycle again when it ends.</summary>
    public bool loop = true;

    public bool playOnAwake = true;

    public float startLifetime = 5f;

    public float startSpeed = 5f;

    public float startSize = 1f;

    public Color startColor = Color.White;

    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Particles born per second while emitting.</summary>
    public float emissionRate = 10f;

    public int maxParticles = 1000;

    /// <summary>Multiplies a gravity of 9.81 units per second squared, downwards.</summary>
    public float gravityModifier;

    public float shapeRadius = 1f;

    public float shapeAngle = 25f;

    /// <summary>A picture of content/pictures for each particle (null for a soft round dot).</summary>
    public Texture2D? texture;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private Random? _random;

    /// <summary>Playing: the cycle runs (emitting, or particles still alive after Stop).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>New particles are being born.</summary>
    public bool isEmitting { get; private set; }

    public bool isPaused { get; private set; }

    public int particleCount => _count;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _particles = [];
        _count = 0;
        _random = null;
        isPlaying = isEmitting = isPaused = false;
    }

    protected internal override void Awake()
    {
        if (playOnAwake)
            Play();
    }

    /// <summary>Starts (or resumes) emitting from the beginning of a cycle.</summary>
    public void Play()
    {
        if (isPaused)
        {
            isPaused = false;
            return;
        }
        if (!isEmitting)
        {
            _cycleTime = 0f;
            _emitDebt = 0f;
        }
        isPlaying = true;
        isEmitting = true;
    }

    /// <summary>Stops emitting; the particles alive go on until they die.</summary>
    public void Stop() => Stop(clear: false);

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear)
    {
        isEmitting = false;
        isPaused = false;
        if (clear)
            Clear();
        if (_count == 0)
            isPlaying = false;
    }

    public void Pause()
    {
        if (isPlaying)
            isPaused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Gives birth to <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        // Births past the free room are lost anyway; a huge count costs no more than a full system.
        var births = Math.Min(count, Capacity - _count);
        for (var i = 0; i < births; i++)
            Spawn();
        if (_count > 0)
            isPlaying = true;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (!isPlaying || isPaused || dt <= 0f)
            return;
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[alive++] = p;
        }
        _count = alive;
        if (isEmitting)
        {
            var emitTime = dt;
            _cycleTime += dt;
            if (_cycleTime >= duration)
            {
                if (loop && duration > 0f)
                {
                    _cycleTime %= duration;
                }
                else
                {
                    emitTime -= _cycleTime - duration;
                    isEmitting = false;
                }
            }
            _emitDebt += MathF.Max(0f, emissionRate) * MathF.Max(0f, emitTime);
            // Births that find the system full are lost, so at most the free room is born this
            // step, whatever the rate; the fraction of a birth carries over to the next.
            var due = MathF.Floor(_emitDebt);
            _emitDebt -= due;
            var births = (int)MathF.Min(due, Capacity - _count);
            for (var i = 0; i < births; i++)
                Spawn();
        }
        if (!isEmitting && _count == 0)
            isPlaying = false;
    }

    /// <summary><see cref="maxParticles"/>, within 0 and <see cref="MaxParticlesLimit"/>.</summary>
    private int Capacity => Math.Clamp(maxParticles, 0, MaxParticlesLimit);

    /// <summary>Refuses rates and sizes no effect needs and no frame could keep up with.</summary>
    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (!(emissionRate >= 0f && emissionRate <= MaxEmissionRate))
            check.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"ParticleSystem.emissionRate must be from 0 to {MaxEmissionRate:0} particles a second, got {emissionRate}"));
        if (maxParticles is < 0 or > MaxParticlesLimit)
            check.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"ParticleSystem.maxParticles must be from 0 to {MaxParticlesLimit}, got {maxParticles}"));
    }

    private void Spawn()
    {
        var capacity = Capacity;
        if (_count >= capacity)
            return;
        if (_particles.Length < capacity)
            Array.Resize(ref _particles, Math.Min(capacity, Math.Max(16, _particles.Length * 2)));
        _random ??= new Random(unchecked((int)(GameObject.Id * 7919) ^ 0x5F3759));
        var r = _random;
        // A point in the disc of the emitter and a direction in its cone, in the object's axes.
        var angle = (float)(r.NextDouble() * Math.Tau);
        var radius = shapeRadius * MathF.Sqrt((float)r.NextDouble());
        var offset = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        var spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * MathUtil.DegToRad) * MathF.Sqrt((float)r.NextDouble());
        var localDir = Vector3.Normalize(new Vector3(MathF.Cos(angle) * spread, MathF.Sin(angle) * spread, 1f));
        _particles[_count++] = new Particle
        {
            Position = Transform.TransformPoint(offset),
            Velocity = Transform.TransformDirection(localDir) * startSpeed,
            Lifetime = MathF.Max(0.01f, startLifetime),
            Size = startSize,
        };
    }

    /// <summary>The colour of a particle at this point of its life.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.Progress);
}
