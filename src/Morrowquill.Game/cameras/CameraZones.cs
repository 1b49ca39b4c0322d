using System.Numerics;
using Morrowquill.Game.Characters;
using Morrowquill.Game.State;
using Morrowquill.Host.Animation;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Cameras;
using Morrowquill.Host.Navigation;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Prefs;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Cameras;

/// <summary>
/// A zone that shows a second view while something is inside it: entering swaps the first view's
/// object for the second's (only while the first is active by its own flag), leaving always
/// brings the first back. Every collider the physics reports counts, the player's or not. The zone
/// named "OcasoCollider" also turns the player towards the sunset and holds it there; nothing
/// here lets it go again (the story does).
/// </summary>
public abstract class TwoViewZone : Behaviour, ICameraZone, IContentChecked
{
    /// <summary>The name of the sunset zone, compared exactly.</summary>
    public const string SunsetZoneName = "OcasoCollider";

    /// <summary>The tag of the object the sunset zone turns the player towards.</summary>
    public const string SunsetTargetTag = "ocaso";

    /// <summary>The view live outside the zone (a camera or virtual camera object, switched as a whole).</summary>
    public GameObject? cam1;

    /// <summary>The view live while something is inside the zone.</summary>
    public GameObject? cam2;

    string ICameraZone.ViewsLabel => $"{cam1?.Name ?? "-"} / {cam2?.Name ?? "-"}";

    void IContentChecked.CheckContent(ContentCheck check)
    {
        CameraContent.Require(check, this, (cam1, nameof(cam1)), (cam2, nameof(cam2)));
        CameraContent.NeedsTrigger(check, this);
    }

    /// <summary>Whether the zone puts "Cam1" and "Cam2" back to their start values before its first frame.</summary>
    private protected abstract bool ResetsCameraKeys { get; }

    /// <summary>Switches off the player's controller of this zone's kind.</summary>
    private protected abstract void DisableController(GameObject player);

    protected override void Start()
    {
        if (ResetsCameraKeys)
            CameraKeys.Reset(Prefs);
        View(cam2, nameof(cam2)).SetActive(false);
        View(cam1, nameof(cam1)).SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var first = View(cam1, nameof(cam1));
        if (first.ActiveSelf)
        {
            first.SetActive(false);
            View(cam2, nameof(cam2)).SetActive(true);
        }
        Log(Name);
        if (Name == SunsetZoneName)
            Sunset();
    }

    protected override void OnTriggerExit(Collider other)
    {
        View(cam2, nameof(cam2)).SetActive(false);
        View(cam1, nameof(cam1)).SetActive(true);
    }

    /// <summary>Turns the player almost exactly like the zone and holds it: controller off, "andar" false, footsteps and agent stopped.</summary>
    private void Sunset()
    {
        var player = FindWithTag(CharacterParts.PlayerTag);
        var target = FindWithTag(SunsetTargetTag);
        Log(target.Transform.Position);
        // The target's position is taken as a direction from the world origin, not from the
        // player; with the frame time as the fraction the player keeps nearly the zone's turn.
        var look = MathUtil.LookRotation(target.Transform.Position, Vector3.UnitY);
        player.Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime, 0f, 1f));
        DisableController(player);
        player.GetComponent<Animator>().SetBool(CharacterParts.Andar, false);
        player.GetComponent<AudioSource>().Stop();
        FindWithTag(CharacterParts.PlayerTag).GetComponent<NavMeshAgent>().isStopped = true;
    }

    private static GameObject View(GameObject? view, string field) => ContentFields.Required(view, field);
}

/// <summary>A two-view zone; its sunset zone switches off the second John controller.</summary>
public sealed class SwichCameraNew : TwoViewZone
{
    private protected override bool ResetsCameraKeys => false;

    private protected override void DisableController(GameObject player) =>
        player.GetComponent<johnControllerClean>().Enabled = false;
}

/// <summary>
/// A two-view zone that also puts "Cam1" and "Cam2" back to "MainCamera" and "SecondaryCamera"
/// before its first frame; its sunset zone switches off John's chapter controller.
/// </summary>
public sealed class SwitchCameraVirtual : TwoViewZone
{
    private protected override bool ResetsCameraKeys => true;

    private protected override void DisableController(GameObject player) =>
        player.GetComponent<Jjohncontroller2>().Enabled = false;
}

/// <summary>
/// A zone that swaps the cameras tagged "MainCamera" and "SecondaryCamera" on every entry (never
/// on leaving), by their enabled flags; the camera objects stay active. Which tag is live is kept
/// under "Cam1" (and the other under "Cam2"), so all swapping zones of a scene share it: any
/// entry flips the view, the next entry flips it back.
/// </summary>
public sealed class SwitchCameraTRigger : Behaviour, ICameraZone, IContentChecked
{
    /// <summary>The camera live before the swap.</summary>
    public Morrowquill.Host.Rendering.Camera? cam1;

    /// <summary>The camera live after the swap.</summary>
    public Morrowquill.Host.Rendering.Camera? cam2;

    /// <summary>The tag of <see cref="cam1"/>'s object, as read from "Cam1".</summary>
    public string tag1 = "";

    /// <summary>The tag of <see cref="cam2"/>'s object, as read from "Cam2".</summary>
    public string tag2 = "";

    string ICameraZone.ViewsLabel => $"swaps {CameraKeys.MainCameraTag} / {CameraKeys.SecondaryCameraTag}";

    void IContentChecked.CheckContent(ContentCheck check) => CameraContent.NeedsTrigger(check, this);

    protected override void Start()
    {
        Prefs.SetString(PrefKeys.Cam1, CameraKeys.MainCameraTag);
        cam1 = CameraOf(CameraKeys.MainCameraTag);
        Prefs.SetString(PrefKeys.Cam2, CameraKeys.SecondaryCameraTag);
        cam2 = CameraOf(CameraKeys.SecondaryCameraTag);
        cam2.Enabled = false;
        cam1.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        tag1 = Prefs.GetString(PrefKeys.Cam1, "");
        cam1 = CameraOf(tag1);
        tag2 = Prefs.GetString(PrefKeys.Cam2, "");
        cam2 = CameraOf(tag2);
        cam1.Enabled = false;
        cam2.Enabled = true;
        Prefs.SetString(PrefKeys.Cam1, tag2);
        Prefs.SetString(PrefKeys.Cam2, tag1);
    }

    private Morrowquill.Host.Rendering.Camera CameraOf(string tag) =>
        FindWithTag(tag).GetComponent<Morrowquill.Host.Rendering.Camera>();
}

/// <summary>The camera tags the swapping zones keep under "Cam1" and "Cam2", and their start values.</summary>
internal static class CameraKeys
{
    public const string MainCameraTag = "MainCamera";

    public const string SecondaryCameraTag = "SecondaryCamera";

    /// <summary>"Cam1" := "MainCamera", "Cam2" := "SecondaryCamera": what a scene with camera zones starts from.</summary>
    public static void Reset(PreferenceStore prefs)
    {
        prefs.SetString(PrefKeys.Cam1, MainCameraTag);
        prefs.SetString(PrefKeys.Cam2, SecondaryCameraTag);
    }
}
