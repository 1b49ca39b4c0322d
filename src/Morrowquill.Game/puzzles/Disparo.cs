using System.Numerics;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Puzzles;

/// <summary>
/// A target of the shooting sequence: a tap on its collider shows its hit picture, plays its
/// shot sound and counts the shot in one count that every target shares for the whole run.
/// From the eleventh shot on, a further log line marks the goal.
/// </summary>
public class Disparo : Behaviour
{
    /// <summary>Shots since the program started, over every target and scene; never reset, never saved.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The one count all targets share is the behaviour's own class-wide field, by its name.")]
    public static int disparos;

    /// <summary>The target's hit picture, looked up at each shot.</summary>
    public SpriteRenderer? m_SpriteRenderer;

    /// <summary>The target's shot sound, looked up before the first frame.</summary>
    public AudioSource? audioData;

    protected override void Start() => audioData = GameObject.FindComponent<AudioSource>();

    protected override void OnMouseDown()
    {
        Log(GameObject.Name);
        m_SpriteRenderer = GameObject.GetComponent<SpriteRenderer>();
        m_SpriteRenderer.Enabled = true;
        disparos++;
        var sound = audioData ?? throw new MissingComponentException($"\"{GameObject.Path}\" has no AudioSource component");
        sound.Play();
        Log("disparo " + disparos);
        if (disparos > 10)
            Log("YAAAAA" + disparos);
    }
}

/// <summary>The sight of the shooting sequence: <see cref="CambiarCursor"/> makes the pointer the sight.</summary>
public class CursorDisparo : Behaviour
{
    /// <summary>The sight picture.</summary>
    public Sprite? cursor;

    /// <summary>Always drawn by the game, whatever the platform could do.</summary>
    public CursorMode cursorMode => CursorMode.ForceSoftware;

    /// <summary>The click point: the picture's top-left corner, always.</summary>
    public Vector2 hotSpot => Vector2.Zero;

    /// <summary>Shows the sight as the pointer.</summary>
    public void CambiarCursor() => World.Service<Cursor>().SetCursor(cursor, hotSpot, cursorMode);
}
