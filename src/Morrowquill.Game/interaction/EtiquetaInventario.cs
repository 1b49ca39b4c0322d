using System.Numerics;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Shows the name of the item under the pointer in the inventory panel, in the player's
/// language: while a slot button that holds an item is hovered, <see cref="etiqueta"/> gets
/// the item's name and <see cref="cartel"/> (the label's box, when there is one) is shown just
/// above that button; otherwise the box is hidden and the label empty.
/// </summary>
/// <remarks>
/// The names come from <see cref="nombres"/>, one line per item:
/// <c>C1_T05_M0_Bocata: $item.C1_T05_M0_Bocata</c> (a line of the string tables, by its key), or
/// with the names written out: <c>C1_T05_M0_Bocata: ES=Bocadillo | EN=Sandwich | CN=三明治 | PT=Sanduíche | RS=Бутерброд</c>.
/// The language is the preference string "Idioma"; a name without that language shows its
/// English name, and one without English its first. An item without a line shows its plain
/// name (the part after the key's tenth character), and the log says once which item lacks one.
/// </remarks>
public sealed class EtiquetaInventario : Behaviour, IContentChecked
{
    /// <summary>The language codes a name line may give, in the order the game offers them.</summary>
    public static readonly IReadOnlyList<string> Languages = ["ES", "EN", "CN", "PT", "RS"];

    /// <summary>The inventory whose slot buttons are watched.</summary>
    public Inventory? inventory;

    /// <summary>The text that shows the name.</summary>
    public Text? etiqueta;

    /// <summary>The box around the label, moved above the hovered slot and hidden when none is.</summary>
    public Image? cartel;

    /// <summary>Pixels between the top of the hovered button and the bottom of the box.</summary>
    public float margen = 6f;

    /// <summary>One line per item: its name, a colon, then $KEY of the string tables, or CODE=text entries separated by "|".</summary>
    public List<string> nombres = [];

    /// <summary>The entry of a parsed line that holds the key of the string tables, for a line written "ITEM: $KEY".</summary>
    private const string KeyEntry = "$";

    private Dictionary<string, Dictionary<string, string>>? _names;
    private readonly HashSet<string> _unnamed = new(StringComparer.Ordinal);
    private int _shownSlot = -1;
    private string _shownItem = "";

    protected override void Awake() => Hide();

    /// <summary>The names, read from <see cref="nombres"/> on first use; a bad line is logged and skipped.</summary>
    private Dictionary<string, Dictionary<string, string>> Names
    {
        get
        {
            if (_names is null)
            {
                var problems = new List<string>();
                _names = Parse(nombres ?? [], problems);
                foreach (var problem in problems)
                    World.Log.Error($"EtiquetaInventario on \"{GameObject.Path}\": {problem}");
            }
            return _names;
        }
    }

    // Every frame: ten flag reads; the label changes only when the hovered slot or its item does.
    protected override void Update()
    {
        var inv = inventory ?? throw new MissingComponentException($"EtiquetaInventario on \"{GameObject.Path}\" has no inventory set");
        var buttons = inv.InventoryButtons;
        var slot = -1;
        for (var i = 0; i < buttons.Length && i < Inventory.SlotCount; i++)
        {
            if (buttons[i] is { IsHovered: true, IsShown: true })
            {
                slot = i;
                break;
            }
        }
        var item = slot < 0 ? Inventory.Empty : inv.inventory[slot];
        if (item == Inventory.Empty)
        {
            if (_shownSlot >= 0)
                Hide();
            return;
        }
        if (slot == _shownSlot && item == _shownItem)
            return;
        Show(slot, item, buttons[slot]!);
    }

    /// <summary>The name of an item in a language, as the label shows it.</summary>
    public string NameOf(string item, string language)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Names.TryGetValue(item, out var byLanguage))
        {
            if (byLanguage.TryGetValue(KeyEntry, out var key))
                return World.Service<TextService>().Line(key, language);
            if (byLanguage.TryGetValue(language, out var text) || byLanguage.TryGetValue("EN", out text))
                return text;
            foreach (var code in Languages)
            {
                if (byLanguage.TryGetValue(code, out text))
                    return text;
            }
        }
        if (_unnamed.Add(item))
            World.Log.Warning($"EtiquetaInventario on \"{GameObject.Path}\": no name for the item \"{item}\"; its plain name is shown");
        return item.Length > 10 ? item[10..] : item;
    }

    private void Show(int slot, string item, Button button)
    {
        var label = etiqueta ?? throw new MissingComponentException($"EtiquetaInventario on \"{GameObject.Path}\" has no etiqueta set");
        _shownSlot = slot;
        _shownItem = item;
        label.text = NameOf(item, Prefs.GetString("Idioma", ""));
        if (cartel is null)
            return;
        // The box's rect is relative to its parent element: place it centred above the button.
        var at = button.ScreenRect;
        var box = cartel.ScreenRect;
        var origin = new Vector2(box.X - cartel.rect.X, box.Y - cartel.rect.Y);
        var x = at.X + (at.Z / 2f) - (cartel.rect.Z / 2f);
        var y = at.Y - margen - cartel.rect.W;
        cartel.rect = new Vector4(x - origin.X, y - origin.Y, cartel.rect.Z, cartel.rect.W);
        cartel.GameObject.SetActive(true);
    }

    private void Hide()
    {
        _shownSlot = -1;
        _shownItem = "";
        if (etiqueta is not null)
            etiqueta.text = "";
        cartel?.GameObject.SetActive(false);
    }

    public void CheckContent(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (inventory is null)
            check.Error("EtiquetaInventario.inventory: name the object of the Inventory whose slots it labels");
        if (etiqueta is null)
            check.Error("EtiquetaInventario.etiqueta: name the object of the Text that shows the item's name");
        var problems = new List<string>();
        var tables = check.World.Service<TextService>().Tables;
        foreach (var (item, byLanguage) in Parse(nombres ?? [], problems))
        {
            if (byLanguage.TryGetValue(KeyEntry, out var key) && !tables.Has(key))
                problems.Add($"{item}: no string table has the key \"{key}\" (add it to texts/EN.yaml)");
        }
        foreach (var problem in problems)
            check.Error($"EtiquetaInventario.nombres: {problem}");
    }

    /// <summary>Reads the name lines; every mistake is added to <paramref name="problems"/> and its line skipped.</summary>
    internal static Dictionary<string, Dictionary<string, string>> Parse(IReadOnlyList<string> lines, List<string> problems)
    {
        var names = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n] ?? "";
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var item = colon < 0 ? "" : line[..colon].Trim();
            if (item.Length == 0)
            {
                problems.Add($"[{n}] \"{line}\": expected \"ITEM: ES=text | EN=text | ...\"");
                continue;
            }
            if (names.ContainsKey(item))
            {
                problems.Add($"[{n}] the item \"{item}\" is named twice");
                continue;
            }
            var byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
            var rest = line[(colon + 1)..].Trim();
            if (TextKey.Reference(rest, out _) is { } key)
            {
                if (TextKey.IsValid(key))
                    names[item] = new Dictionary<string, string>(StringComparer.Ordinal) { [KeyEntry] = key };
                else
                    problems.Add($"[{n}] {item}: \"{rest}\" is not $KEY of the string tables");
                continue;
            }
            var good = true;
            foreach (var part in line[(colon + 1)..].Split('|'))
            {
                var entry = part.Trim();
                var eq = entry.IndexOf('=', StringComparison.Ordinal);
                var code = eq < 0 ? entry : entry[..eq].Trim();
                var text = eq < 0 ? "" : entry[(eq + 1)..].Trim();
                if (eq < 0 || text.Length == 0)
                    problems.Add($"[{n}] {item}: \"{entry}\" is not CODE=text");
                else if (!Languages.Contains(code))
                    problems.Add($"[{n}] {item}: \"{code}\" is not a language code ({string.Join(", ", Languages)})");
                else if (!byLanguage.TryAdd(code, text))
                    problems.Add($"[{n}] {item}: {code} is given twice");
                else
                    continue;
                good = false;
            }
            if (good)
                names[item] = byLanguage;
        }
        return names;
    }
}
