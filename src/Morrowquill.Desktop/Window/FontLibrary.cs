using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Morrowquill.Host.Logging;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// The game's font: one face that covers Latin, Cyrillic and Chinese, found through fontconfig
/// (or named by a setting), with glyphs baked only for the characters the texts use, at the
/// pixel sizes they are drawn at. Texts announce their characters before they are drawn; new
/// ones cause a rebake before the frame is drawn, so start-up stays quick and every glyph
/// shows. Without such a font the built-in font draws Latin texts.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>The environment variable that names a font file, when no setting does.</summary>
    public const string FontVariable = "MORROWQUILL_FONT";

    /// <summary>The font the game ships in content/fonts.</summary>
    public const string ShippedFontName = "Morrowquill.ttf";

    private const int MinPixels = 6;
    private const int MaxPixels = 160;

    private readonly byte[]? _face;
    private readonly HashSet<int>? _coverage;
    private readonly GameLog _log;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, Font> _baked = [];
    private int[] _codepointArray = [];
    private bool _dirty = true;

    public FontLibrary(string? setting, GameLog log, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        for (var c = 32; c < 127; c++)
            _codepoints.Add(c);
        var path = Locate(setting, log, contentRoot);
        if (path is not null)
        {
            try
            {
                _face = FontFile.SingleFace(File.ReadAllBytes(path));
                FontPath = path;
                _coverage = FontFile.Coverage(_face);
            }
            catch (Exception ex) when (ex is FontFormatException or IOException or UnauthorizedAccessException)
            {
                log.Error($"font {path}: {ex.Message}");
            }
        }
        if (_face is null)
            log.Write("font: no font with Chinese and Cyrillic glyphs found (install fonts-wqy-microhei or name one in " +
                      FontVariable + "); using the built-in font, Latin only");
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; }

    public bool IsBuiltIn => _face is null;

    /// <summary>Characters baked so far (for tests).</summary>
    public int CodepointCount => _codepoints.Count;

    /// <summary>
    /// The font file to use: the setting when it names a file that exists, else the one the game
    /// ships (content/fonts/Morrowquill.ttf, a subset made by tools/font_subset.py), else one that
    /// fontconfig says covers both Chinese and Russian (preferring its best sans-serif match).
    /// </summary>
    public static string? Locate(string? setting, GameLog log, string? contentRoot = null)
    {
        setting = string.IsNullOrWhiteSpace(setting) ? Environment.GetEnvironmentVariable(FontVariable) : setting;
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting))
                return setting;
            log.Error($"font {setting}: no such file; looking for an installed font instead");
        }
        if (!string.IsNullOrEmpty(contentRoot) && Path.Combine(contentRoot, "fonts", ShippedFontName) is var shipped && File.Exists(shipped))
            return shipped;
        var covering = RunFontconfig("fc-list", ["--format", "%{file}\n", ":lang=zh-cn:lang=ru"])
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ||
                        f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
                        f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            .Where(File.Exists)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        if (covering.Count == 0)
            return null;
        var best = RunFontconfig("fc-match", ["--format", "%{file}\n", "sans-serif:lang=zh-cn"]).FirstOrDefault();
        return best is not null && covering.Contains(best) ? best : covering.OrderBy(f => f, StringComparer.Ordinal).First();
    }

    private static List<string> RunFontconfig(string tool, string[] arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
                return [];
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return [];
            }
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        catch (Win32Exception)
        {
            return []; // fontconfig is not installed.
        }
    }

    /// <summary>Notes the characters of a text about to be drawn.</summary>
    public void Require(string text)
    {
        if (_face is null || string.IsNullOrEmpty(text))
            return;
        for (var i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                cp = text[i];
            }
            if (cp < 32 || !_codepoints.Add(cp))
                continue;
            _dirty = true;
            // Drawn as an empty box otherwise: say so once per character.
            if (_coverage is not null && !_coverage.Contains(cp) && !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
                _log.Write($"font: {Path.GetFileName(FontPath)} has no glyph for U+{cp:X4} \"{char.ConvertFromUtf32(cp)}\"");
        }
    }

    /// <summary>The font baked for drawing at <paramref name="pixelSize"/> window pixels.</summary>
    public Font Get(float pixelSize)
    {
        if (_face is null)
            return Raylib.GetFontDefault();
        if (_dirty)
        {
            foreach (var f in _baked.Values)
                Raylib.UnloadFont(f);
            _baked.Clear();
            _codepointArray = _codepoints.Order().ToArray();
            _dirty = false;
        }
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinPixels, MaxPixels);
        if (!_baked.TryGetValue(size, out var font))
        {
            font = Raylib.LoadFontFromMemory(".ttf", _face, size, _codepointArray, _codepointArray.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _baked[size] = font;
        }
        return font;
    }

    /// <summary>Extra space between characters: the built-in font's glyphs touch without it.</summary>
    public float Spacing(float fontSize) => _face is null ? fontSize / 10f : 0f;

    /// <summary>Width of a text at a font size in virtual pixels, drawn <paramref name="scale"/> times larger.</summary>
    public float Measure(string text, float fontSize, float scale) =>
        Raylib.MeasureTextEx(Get(fontSize * scale), text, fontSize, Spacing(fontSize)).X;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/> (virtual pixels).</summary>
    public void Draw(string text, Vector2 position, float fontSize, float scale, Color color) =>
        Raylib.DrawTextEx(Get(fontSize * scale), text, position, fontSize, Spacing(fontSize), color);

    public void Dispose()
    {
        foreach (var f in _baked.Values)
            Raylib.UnloadFont(f);
        _baked.Clear();
    }
}
