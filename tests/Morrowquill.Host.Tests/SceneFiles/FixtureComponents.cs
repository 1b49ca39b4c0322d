/*
 * Supplies the components and enums that the content fixtures name, so that loading can be tested
 * on known types. Everything takes values, references and operations, with Ping and Say as
 * operations that log their call. Checked fails its content check on request and logs when it
 * wakes, which shows whether hooks ran. The two Doppel classes exist to collide.
 */
using System.Numerics;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Tests.SceneFiles;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Left and Right are separate bits, so both together make 3; a text such as "Left, Up" is refused
/// because Up is not a member.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>A component with a field of every kind a scene file can set.</summary>
public sealed class Everything : Behaviour
{
    public bool flag;
    public int count;
    public long big;
    public byte small;
    public float speed;
    public double precise;
    public string label = "unset";
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color hexTint;
    public int[] numbers = [];
    public List<string> words = [];
    public int[,] grid = new int[0, 0];
    public Vector3[][] paths = [];
    public float? maybe = 1f;
    public Operation? action;
    public UIEvent onDone = new();
    public GameObject? target;
    public Transform? place;
    public Flowchart? story;
    public Everything? other;
    public GameObject[] targets = [];
    public List<Collider> colliders = [];
    public GameObject? spawn;
    public Sprite? icon;
    public AudioClip? clip;
    public Texture2D? picture;
    /// <summary>
    /// A dictionary is a type the loader refuses, so setting this field is a mistake.
    /// </summary>
    public Dictionary<string, int> table = [];
    /// <summary>
    /// Being readonly, this field is refused as read-only when a file names it.
    /// </summary>
    public readonly int fixedValue = 3;

    public int Counter { get; set; }

    public void Ping() => Log($"{Name} ping");

    public void Say(string text) => Log($"{Name} says {text}");
}

/// <summary>Reports <see cref="problem"/> from its content check, when set.</summary>
public sealed class Checked : Behaviour, IContentChecked
{
    public string problem = "";

    public void CheckContent(ContentCheck check)
    {
        // An empty text means no mistake, so a Checked without a problem passes.
        if (problem.Length > 0)
            check.Error(problem);
    }

    protected internal override void Awake() => Log($"{Name} Checked Awake");
}

/// <summary>Two components of one simple name, which a scene file cannot tell apart.</summary>
public static class FirstKind
{
    public sealed class Doppel : Component;
}

public static class SecondKind
{
    public sealed class Doppel : Component;
}
