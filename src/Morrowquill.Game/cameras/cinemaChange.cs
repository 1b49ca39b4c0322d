using Morrowquill.Game.Characters;
using Morrowquill.Game.State;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Cameras;

/// <summary>
/// Aims a virtual camera at the player when the scene starts: its look-at target always, its
/// follow target too when <see cref="follow"/> is set. The targets are not changed later.
/// </summary>
public sealed class cinemaChange : Behaviour, IContentChecked
{
    /// <summary>The virtual camera to aim.</summary>
    public VirtualCamera? vcam;

    /// <summary>Also make the virtual camera follow the player.</summary>
    public bool follow;

    /// <summary>The player object found before the first frame.</summary>
    public GameObject? go;

    void IContentChecked.CheckContent(ContentCheck check) => CameraContent.Require(check, this, (vcam, nameof(vcam)));

    protected override void Start()
    {
        go = FindWithTag(CharacterParts.PlayerTag);
        Log("aver" + go.Name);
        var camera = ContentFields.Required(vcam, nameof(vcam));
        camera.LookAt = go.Transform;
        if (follow)
            camera.Follow = go.Transform;
    }
}
