using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Audio;

/// <summary>
/// Silences the background music on entering its scene (it destroys the "BackgroundMusic"
/// object before its first frame), and destroys the object named <see cref="musica"/> on request.
/// </summary>
public sealed class DestroyMusic : Behaviour
{
    /// <summary>The object <see cref="DestruirMusica"/> destroys.</summary>
    public string musica = "";

    protected override void Start() => DestroyNamed(BackgroundMusic.ObjectName);

    /// <summary>Destroys the object named by <see cref="musica"/> at the end of the frame.</summary>
    public void DestruirMusica() => DestroyNamed(musica);

    // A name with no object is nothing to destroy, not a fault.
    private void DestroyNamed(string name)
    {
        if (TryFind(name) is { } target)
            Destroy(target);
    }
}
