using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Ambience;

/// <summary>
/// A particle effect the story switches: it plays from the first frame, <see cref="FXOff"/>
/// stops it emitting (the particles in the air live out their time) and <see cref="FXOn"/>
/// plays it again.
/// </summary>
public sealed class activarFX : Behaviour
{
    /// <summary>The particle system on its own object (none: the operations do nothing).</summary>
    public ParticleSystem? particle;

    protected override void Start()
    {
        particle = GetComponent<ParticleSystem>();
        particle.Play();
    }

    /// <summary>Starts the effect.</summary>
    public void FXOn() => particle?.Play();

    /// <summary>Stops the effect emitting.</summary>
    public void FXOff() => particle?.Stop();
}
