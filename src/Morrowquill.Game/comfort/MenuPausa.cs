using System.Numerics;
using Morrowquill.Game.State;
using Morrowquill.Host.Input;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Comfort;

/// <summary>
/// Escape in a location pauses the game under an overlay: Resume, Settings, Load last save
/// (asking first), Main menu (warning that what was not saved is lost) and Quit. While it
/// shows, game time stands still (walking, the story's waits, fades and animations) and the
/// overlay takes the pointer and the keys, so nothing behind it is tapped; Escape or Resume
/// gives the location back exactly as it was. Arrows move between the options, Enter or Space
/// picks one, and Escape backs out of a question.
/// </summary>
/// <remarks>
/// What Settings, Load last save and Main menu do is content: <see cref="ajustes"/>,
/// <see cref="cargarPartida"/> and <see cref="menuPrincipal"/> run after the game is resumed,
/// so a delayed load of theirs runs in game time. Load last save shows only while there is a
/// save file to load. The labels are the string tables' "overlay." lines.
/// </remarks>
public sealed class MenuPausa : Behaviour, IInputCapture
{
    /// <summary>What Settings runs.</summary>
    public UIEvent ajustes = new();

    /// <summary>What Load last save runs once the player confirms.</summary>
    public UIEvent cargarPartida = new();

    /// <summary>What Main menu runs once the player confirms.</summary>
    public UIEvent menuPrincipal = new();

    /// <summary>The name of the object that holds the overlay while it shows.</summary>
    public const string OverlayName = "MenuPausa";

    private const float OptionWidth = 420f;
    private const float OptionHeight = 56f;
    private const float OptionGap = 14f;

    private static readonly Color Idle = new(0.16f, 0.13f, 0.10f, 0.95f);
    private static readonly Color Focus = new(0.55f, 0.40f, 0.20f, 0.98f);

    private readonly List<(Image Box, Action Pick)> _options = [];
    private GameObject? _overlay;
    private Text? _title;
    private Text? _question;
    private float _timeScale = 1f;
    private int _focus;
    private Action? _picked;

    /// <summary>Whether the game is paused under the overlay.</summary>
    public bool Paused => _overlay is not null;

    // Every frame (game time stands still while paused, but frames go on): one key test, or the option picked.
    protected override void Update()
    {
        if (_picked is { } picked)
        {
            // Run here rather than inside the frame's input: an option may end the pause or load a scene.
            _picked = null;
            picked();
            return;
        }
        if (!Paused && Input.GetKeyDown(KeyCode.Escape) && !HeldItemTakesEscape())
            Pausar();
    }

    /// <summary>Pauses the game and shows the overlay (nothing while it shows already).</summary>
    public void Pausar()
    {
        if (Paused)
            return;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        _overlay = World.CreateObject(OverlayName);
        _overlay.AddComponent(new Image { rect = new Vector4(0, 0, World.ScreenSize.X, World.ScreenSize.Y), color = new Color(0f, 0f, 0f, 0.6f) });
        _title = (Text)World.CreateObject("Title", _overlay.Transform).AddComponent(new Text
        {
            rect = new Vector4(0, 110, World.ScreenSize.X, 70),
            fontSize = 48,
            color = new Color(0.95f, 0.9f, 0.78f),
            alignment = TextAnchor.MiddleCenter,
        });
        _question = (Text)World.CreateObject("Question", _overlay.Transform).AddComponent(new Text
        {
            rect = new Vector4(240, 200, World.ScreenSize.X - 480, 90),
            fontSize = 26,
            color = new Color(0.9f, 0.86f, 0.78f),
            alignment = TextAnchor.MiddleCenter,
        });
        Input.Overlays.Add(this);
        ShowList();
    }

    /// <summary>Hides the overlay and lets the game go on from where it stood.</summary>
    public void Reanudar()
    {
        if (!Paused)
            return;
        Input.Overlays.Remove(this);
        Destroy(_overlay!);
        _overlay = null;
        _options.Clear();
        Time.TimeScale = _timeScale;
    }

    protected override void OnDestroy()
    {
        if (Paused)
            Reanudar();
    }

    private void ShowList()
    {
        _title!.text = Line(ComfortTexts.PauseTitle);
        _question!.text = "";
        var options = new List<(string, Action)> { (Line(ComfortTexts.PauseResume), Reanudar), (Line(ComfortTexts.PauseSettings), () => Run(ajustes, "ajustes")) };
        if (File.Exists(SaveLoadController.SavePathIn(World.DataPath)))
            options.Add((Line(ComfortTexts.PauseLoad), () => Ask(ComfortTexts.PauseAskLoad, () => Run(cargarPartida, "cargarPartida"))));
        options.Add((Line(ComfortTexts.PauseMenu), () => Ask(ComfortTexts.PauseAskMenu, () => Run(menuPrincipal, "menuPrincipal"))));
        options.Add((Line(ComfortTexts.PauseQuit), Quit));
        Build(options, top: 220f);
    }

    private void Ask(string questionKey, Action yes)
    {
        _question!.text = Line(questionKey);
        Build([(Line(ComfortTexts.Yes), yes), (Line(ComfortTexts.No), ShowList)], top: 320f);
        // The safe answer is the one a stray Enter gives.
        Focused(1);
    }

    private void Run(UIEvent operations, string field)
    {
        Reanudar();
        operations.Invoke(World, $"MenuPausa.{field} on \"{GameObject.Path}\"");
    }

    private void Build(List<(string Label, Action Pick)> options, float top)
    {
        foreach (var (box, _) in _options)
            Destroy(box.GameObject);
        _options.Clear();
        var left = (World.ScreenSize.X - OptionWidth) / 2f;
        for (var i = 0; i < options.Count; i++)
        {
            var obj = World.CreateObject($"Option{i + 1}", _overlay!.Transform);
            var box = (Image)obj.AddComponent(new Image { rect = new Vector4(left, top + (i * (OptionHeight + OptionGap)), OptionWidth, OptionHeight), color = Idle });
            World.CreateObject("Label", obj.Transform).AddComponent(new Text
            {
                rect = new Vector4(0, 0, OptionWidth, OptionHeight),
                text = options[i].Label,
                fontSize = 28,
                color = new Color(0.96f, 0.92f, 0.84f),
                alignment = TextAnchor.MiddleCenter,
            });
            _options.Add((box, options[i].Pick));
        }
        Focused(0);
    }

    private void Focused(int index)
    {
        _focus = Math.Clamp(index, 0, _options.Count - 1);
        for (var i = 0; i < _options.Count; i++)
            _options[i].Box.color = i == _focus ? Focus : Idle;
    }

    /// <summary>The overlay's own input: the pointer over an option focuses it, a click or Enter picks it.</summary>
    bool IInputCapture.TakeInput(InputState input)
    {
        if (!Paused || _picked is not null)
            return Paused;
        var pick = -1;
        if (input.PointerPresent || input.PressedThisFrame)
        {
            for (var i = 0; i < _options.Count; i++)
            {
                if (!_options[i].Box.Contains(input.MousePosition))
                    continue;
                if (i != _focus)
                    Focused(i);
                if (input.ReleasedThisFrame)
                    pick = i;
            }
        }
        if (input.GetKeyDown(KeyCode.Down) || input.GetKeyDown(KeyCode.Tab))
            Focused((_focus + 1) % _options.Count);
        if (input.GetKeyDown(KeyCode.Up))
            Focused((_focus + _options.Count - 1) % _options.Count);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space))
            pick = _focus;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (_question!.text.Length > 0)
                ShowList();
            else
                Reanudar();
            return true;
        }
        if (pick >= 0)
            _picked = _options[pick].Pick;
        return true;
    }

    private bool HeldItemTakesEscape() => ObjetoEnCursor.Holding(World);

    private string Line(string key) => World.Service<TextService>().Line(key);
}
