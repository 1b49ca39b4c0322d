using System.Numerics;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Input;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.Story;

/// <summary>
/// A say or a menu of a running block: queued until the dialogue box is free, then shown with
/// its texts in the language chosen at that moment.
/// </summary>
public sealed class DialogueEntry
{
    internal DialogueEntry(BlockRun run, StoryCommand command)
    {
        Run = run;
        Command = command;
    }

    internal BlockRun Run { get; }

    internal StoryCommand Command { get; }

    /// <summary>The flowchart whose block shows this.</summary>
    public Flowchart Flowchart => Run.Flowchart;

    public bool IsMenu => Command is MenuCommand;

    /// <summary>The language the texts were chosen in ("" until shown).</summary>
    public string Language { get; private set; } = "";

    /// <summary>The speaker's name ("" when none).</summary>
    public string Speaker { get; private set; } = "";

    /// <summary>The line of dialogue (for a menu, the optional line above the choices).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The labels of a menu's choices shown, in order (empty for a say); a choice whose condition does not hold is left out.</summary>
    public IReadOnlyList<string> Choices { get; private set; } = [];

    /// <summary>The choices shown, as the story gives them, in the order of <see cref="Choices"/>.</summary>
    internal IReadOnlyList<MenuChoice> ShownChoices { get; private set; } = [];

    /// <summary>Where the say or menu is written: the story and its line.</summary>
    public string Place => $"{Run.Flowchart.SourceLabel}:{Command.Line}";

    /// <summary>The frame on which the entry was first shown (-1 while queued).</summary>
    public int ShownFrame { get; private set; } = -1;

    internal bool Completed { get; private set; }

    internal int ChosenIndex { get; private set; } = -1;

    /// <summary>The choice picked; null for a say, or a menu none of whose choices could be shown.</summary>
    internal MenuChoice? ChosenChoice => ChosenIndex >= 0 && ChosenIndex < ShownChoices.Count ? ShownChoices[ChosenIndex] : null;

    /// <summary>A press seen while this say was on screen: the release that follows advances it.</summary>
    internal bool Armed { get; set; }

    internal void Show(LanguageSet languages, string language, int frame, StringTables tables)
    {
        Language = language;
        var fallback = languages.Default;
        ShownFrame = frame;
        switch (Command)
        {
            case SayCommand say:
                Text = say.Text.Resolve(language, fallback, tables);
                Speaker = say.Speaker?.Resolve(language, fallback, tables) ?? "";
                break;
            case MenuCommand menu:
                Text = menu.Text?.Resolve(language, fallback, tables) ?? "";
                Speaker = menu.Speaker?.Resolve(language, fallback, tables) ?? "";
                // Conditions are read when the menu appears, as its texts are.
                ShownChoices = menu.Choices.Where(c => c.Condition?.Evaluate(Flowchart.GetBooleanVariable) ?? true).ToArray();
                Choices = ShownChoices.Select(c => c.Text.Resolve(language, fallback, tables)).ToArray();
                break;
        }
    }

    internal void Complete(int choice)
    {
        Completed = true;
        ChosenIndex = choice;
    }
}

/// <summary>
/// The dialogue box: the queue of says and menus, and the interface objects that show the
/// current one. The objects live under a top-level object named "StoryDialog" of the current
/// scene, made when first needed: a panel image with the speaker's and the line's texts, and
/// one button per choice. The window only draws them.
/// </summary>
internal sealed class Dialogue
{
    /// <summary>The name of the object that holds the dialogue box and the story's players.</summary>
    public const string RootName = "StoryDialog";

    private const float ChoiceWidth = 640f;
    private const float ChoiceHeight = 56f;
    private const float ChoiceGap = 12f;

    private static readonly Vector4 PanelRect = new(140, 480, 1000, 220);

    private readonly StoryService _service;
    private readonly List<DialogueEntry> _queue = [];
    private readonly List<Button> _choiceButtons = [];
    private GameObject? _root;
    private GameObject? _panel;
    private GameObject? _choices;
    private Text? _speaker;
    private Text? _line;
    private AudioSource? _sound;
    private AudioSource? _music;
    private DialogueEntry? _drawn;
    private readonly LineReveal _reveal = new();
    private readonly DialogueLog _log;
    private readonly HashSet<string> _picked = new(StringComparer.Ordinal);
    private Text? _marker;

    /// <summary>The colour of a choice already picked once (in this run of the game).</summary>
    internal static readonly Color PickedColor = new(0.62f, 0.62f, 0.66f);

    public Dialogue(StoryService service)
    {
        _service = service;
        _log = new DialogueLog(service.World);
    }

    /// <summary>The lines said in the current location, oldest first, and the choices picked there.</summary>
    public IReadOnlyList<(string Speaker, string Text)> Log => _log.Lines;

    /// <summary>Whether the dialogue log is open over the game.</summary>
    public bool LogOpen => _log.IsOpen;

    /// <summary>The say or menu on screen, if any.</summary>
    public DialogueEntry? Current => _queue.Count > 0 && _queue[0].ShownFrame >= 0 ? _queue[0] : null;

    public int QueuedCount => _queue.Count;

    public DialogueEntry Enqueue(BlockRun run, StoryCommand command)
    {
        var entry = new DialogueEntry(run, command);
        _queue.Add(entry);
        ShowNext();
        return entry;
    }

    /// <summary>Removes the entries of a run that stopped (its flowchart went away).</summary>
    public void Remove(BlockRun run)
    {
        if (_queue.RemoveAll(e => ReferenceEquals(e.Run, run)) > 0)
            ShowNext();
    }

    /// <summary>Advances the say on screen; false when there is none (or a menu waits for a choice).</summary>
    public bool Continue()
    {
        if (Current is not { IsMenu: false } entry)
            return false;
        Finish(entry, -1);
        return true;
    }

    /// <summary>Picks a choice of the menu on screen; false when there is no menu or no such choice.</summary>
    public bool Choose(int index)
    {
        if (Current is not { IsMenu: true } entry || index < 0 || index >= entry.Choices.Count)
            return false;
        Finish(entry, index);
        return true;
    }

    /// <summary>The story step: a full tap (press and release) made while a say is shown advances it.</summary>
    public void Step()
    {
        var world = _service.World;
        if (_queue.Count > 0 && _queue[0].ShownFrame < 0)
            ShowNext();
        var input = world.Input;
        // L opens the log, unless it is typed into a text field.
        if (input.GetKeyDown(KeyCode.L) && world.Service<UISystem>().Focused is null)
            _log.Open();
        if (Current is { IsMenu: false } entry && entry.ShownFrame < world.Time.FrameCount)
        {
            // The press must come after the say appeared: the tap that started the story (a
            // hotspot press, whose release comes a frame later) does not also dismiss it.
            if (input.PressedThisFrame)
                entry.Armed = true;
            var tapped = entry.Armed && input.ReleasedThisFrame;
            // Space, Enter and the right button go on as a tap does, at once.
            if (tapped || input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Return) || input.GetMouseButtonDown(1))
            {
                entry.Armed = false;
                // A line still appearing shows whole first; the next press goes on.
                if (!_reveal.ShowAll(entry))
                    Finish(entry, -1);
                else if (_line is not null)
                    _line.text = entry.Text;
            }
        }
        if (_root is { IsDestroyed: true } || !ReferenceEquals(_drawn, Current))
            Draw();
        else if (_line is not null && _reveal.Advance(world.Time.DeltaTime) is { } shown)
            _line.text = shown;
        // The marker that a line waits for a press: once the line is whole, blinking.
        if (_marker is not null && !_marker.GameObject.IsDestroyed)
        {
            var waiting = Current is { IsMenu: false } say && _line?.text.Length == say.Text.Length;
            _marker.GameObject.SetActive(waiting && ((int)(world.Time.UnscaledTime * 2f) % 2 == 0));
        }
    }

    private void Finish(DialogueEntry entry, int choice)
    {
        entry.Complete(choice);
        if (entry.IsMenu && entry.ChosenChoice is { } picked)
        {
            _picked.Add(PickKey(entry, picked));
            _log.Add("", "› " + entry.Choices[choice]);
        }
        if (entry.IsMenu)
            _service.OnChoiceMade(entry, choice);
        _queue.Remove(entry);
        ShowNext();
    }

    private void ShowNext()
    {
        while (_queue.Count > 0 && _queue[0].ShownFrame < 0)
        {
            var world = _service.World;
            var entry = _queue[0];
            entry.Show(world.Languages, world.Languages.Current(world.Prefs), world.Time.FrameCount, world.Service<TextService>().Tables);
            if (entry.Text.Length > 0)
                _log.Add(entry.Speaker, entry.Text);
            _service.OnLineShown(entry);
            if (entry is not { IsMenu: true, Choices.Count: 0 })
                break;
            // Nothing to choose: the menu is not shown, and its block ends as a choice would end it.
            world.Log.Warning($"Flowchart \"{entry.Flowchart.GameObject.Path}\" block {entry.Run.Block.Name} ({entry.Place}): no choice of the menu can be shown now; the block ends");
            entry.Complete(-1);
            _queue.RemoveAt(0);
        }
        Draw();
    }

    // ---- the interface objects ---------------------------------------------------------

    private void Draw()
    {
        var current = Current;
        _drawn = current;
        if (current is null && (_root is null || _root.IsDestroyed))
        {
            _root = null;
            return;
        }
        EnsureRoot();
        var hasLine = current is not null && (!current.IsMenu || current.Text.Length > 0 || current.Speaker.Length > 0);
        _panel!.SetActive(hasLine);
        if (hasLine)
        {
            _speaker!.text = current!.Speaker;
            _speaker.GameObject.SetActive(current.Speaker.Length > 0);
            _line!.text = _reveal.Start(current, current.IsMenu ? 0f : _service.World.Service<UIKit.PlayerSettings>().CharactersPerSecond);
        }
        var labels = current?.Choices ?? [];
        _choices!.SetActive(labels.Count > 0);
        while (_choiceButtons.Count < labels.Count)
            _choiceButtons.Add(MakeChoiceButton(_choiceButtons.Count));
        var total = (labels.Count * ChoiceHeight) + (Math.Max(0, labels.Count - 1) * ChoiceGap);
        var area = hasLine ? PanelRect.Y : _service.World.ScreenSize.Y;
        var top = MathF.Max(20f, (area - total) / 2f);
        var left = (_service.World.ScreenSize.X - ChoiceWidth) / 2f;
        for (var i = 0; i < _choiceButtons.Count; i++)
        {
            var button = _choiceButtons[i];
            var shown = i < labels.Count;
            button.GameObject.SetActive(shown);
            if (!shown)
                continue;
            button.rect = new Vector4(left, top + (i * (ChoiceHeight + ChoiceGap)), ChoiceWidth, ChoiceHeight);
            var label = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>();
            label.text = labels[i];
            // A choice picked before reads dimmer, so the player sees what is still to try.
            label.color = _picked.Contains(PickKey(current!, current!.ShownChoices[i])) ? PickedColor : Color.White;
        }
    }

    private void EnsureRoot()
    {
        if (_root is not null && !_root.IsDestroyed)
            return;
        var world = _service.World;
        _choiceButtons.Clear();
        _root = world.CreateObject(RootName);
        _panel = world.CreateObject("Panel", _root.Transform);
        _panel.AddComponent(new Image { rect = PanelRect, color = new Color(0f, 0f, 0f, 0.78f) });
        _speaker = (Text)world.CreateObject("Speaker", _panel.Transform).AddComponent(new Text
        {
            rect = new Vector4(24, 14, PanelRect.Z - 48, 36),
            fontSize = 28,
            color = new Color(1f, 0.85f, 0.4f),
        });
        _line = (Text)world.CreateObject("Line", _panel.Transform).AddComponent(new Text
        {
            rect = new Vector4(24, 58, PanelRect.Z - 48, PanelRect.W - 72),
            fontSize = 26,
        });
        _marker = (Text)world.CreateObject("Marker", _panel.Transform).AddComponent(new Text
        {
            rect = new Vector4(PanelRect.Z - 52, PanelRect.W - 44, 32, 32),
            text = "▼",
            fontSize = 22,
            color = new Color(1f, 0.85f, 0.4f),
            alignment = TextAnchor.MiddleCenter,
        });
        _choices = world.CreateObject("Choices", _root.Transform);
        // Made for a sound or the music too: the box and the choices show only once a line does.
        _panel.SetActive(false);
        _choices.SetActive(false);
        _sound = (AudioSource)world.CreateObject("Sound", _root.Transform).AddComponent(new AudioSource());
        _music = (AudioSource)world.CreateObject("Music", _root.Transform).AddComponent(new AudioSource { loop = true });
    }

    private Button MakeChoiceButton(int index)
    {
        var world = _service.World;
        var obj = world.CreateObject($"Choice{index + 1}", _choices!.Transform);
        var button = (Button)obj.AddComponent(new Button { color = new Color(0.15f, 0.15f, 0.2f, 0.92f) });
        world.CreateObject("Label", obj.Transform).AddComponent(new Text
        {
            rect = new Vector4(12, 8, ChoiceWidth - 24, ChoiceHeight - 16),
            alignment = TextAnchor.MiddleCenter,
        });
        button.onClick.AddListener(() => Choose(index));
        return button;
    }

    /// <summary>What marks a choice as picked: where its menu is written and which of its choices it is.</summary>
    private static string PickKey(DialogueEntry menu, MenuChoice choice) =>
        menu.Place + "#" + IndexOf(((MenuCommand)menu.Command).Choices, choice);

    private static int IndexOf(IReadOnlyList<MenuChoice> choices, MenuChoice choice)
    {
        for (var i = 0; i < choices.Count; i++)
        {
            if (ReferenceEquals(choices[i], choice))
                return i;
        }
        return -1;
    }

    /// <summary>Plays a clip once, or as the story's looping music (a clip already playing goes on).</summary>
    public void Play(string clipName, bool music)
    {
        var clip = _service.World.Service<SoundLibrary>().Get(clipName);
        EnsureRoot();
        if (!music)
        {
            _sound!.PlayOneShot(clip);
            return;
        }
        if (_music!.isPlaying && _music.clip?.name == clip.name)
            return;
        _music.clip = clip;
        _music.Play();
    }
}

/// <summary>
/// A dialogue line appearing letter by letter at the player's text speed (or at once), for the
/// dialogue box. Only what is drawn changes: the story goes on when the line is done with.
/// </summary>
internal sealed class LineReveal
{
    private DialogueEntry? _entry;
    private string _text = "";
    private float _perSecond;
    private float _shown;
    private int _drawn;

    /// <summary>Starts showing a line; returns what to draw now.</summary>
    public string Start(DialogueEntry entry, float charactersPerSecond)
    {
        if (ReferenceEquals(entry, _entry))
            return Visible();
        _entry = entry;
        _text = entry.Text;
        _perSecond = charactersPerSecond;
        _shown = 0f;
        _drawn = charactersPerSecond > 0f ? 0 : _text.Length;
        return Visible();
    }

    /// <summary>Moves the line on by a frame; the text to draw when it changed, else null.</summary>
    public string? Advance(float dt)
    {
        if (_entry is null || _drawn >= _text.Length)
            return null;
        _shown += dt * _perSecond;
        var count = Math.Min(_text.Length, (int)_shown);
        if (count == _drawn)
            return null;
        _drawn = count;
        return Visible();
    }

    /// <summary>Shows the rest of a line still appearing; false when it was already whole.</summary>
    public bool ShowAll(DialogueEntry entry)
    {
        if (!ReferenceEquals(entry, _entry) || _drawn >= _text.Length)
            return false;
        _drawn = _text.Length;
        return true;
    }

    private string Visible()
    {
        var count = _drawn;
        // Never split a pair of UTF-16 halves.
        if (count > 0 && count < _text.Length && char.IsHighSurrogate(_text[count - 1]))
            count++;
        return count >= _text.Length ? _text : _text[..count];
    }
}
