using System.Text;
using System.Text.RegularExpressions;
using Morrowquill.Game.State;

namespace Morrowquill.Desktop.Explore;

/// <summary>
/// Which stored keys can still matter to whether an ending is reached, so that moments which
/// differ only in what nothing later reads are one state:
/// <list type="bullet">
/// <item>the sin keys never matter: only the choice of ending reads them, and either ending is a goal;</item>
/// <item>a world-state key of an earlier chapter ("C1_…" while the player is in chapter 2) matters
/// only when a scene or story of the current or a later chapter, a prefab, a scene outside the
/// chapters (the menus, the puzzle boards) or the game's code in every chapter names it, or
/// when a continue can take the game back to its chapter (the save file's scene).</item>
/// </list>
/// The introduction is chapter 0 and the ending scenes chapter 4. The menus belong to no chapter:
/// from them the only way back into a game is a continue, so there a live key matters only when
/// the save file does not hold it and the saved scene's chapter can read it.
/// </summary>
internal sealed partial class Relevance
{
    /// <summary>Keys the game's code reads by name in every chapter (John's stand-in, read by <c>ActivarPlayer</c> wherever it is placed).</summary>
    private static readonly string[] ReadByCodeEverywhere = [PrefKeys.PlayerV];

    private const int EndingChapter = 4;

    /// <summary>For each chapter from 0 to the endings: the keys of earlier chapters named by its content or a later chapter's.</summary>
    private readonly HashSet<string>[] _namedFrom = new HashSet<string>[EndingChapter + 1];

    private readonly HashSet<string> _namedEverywhere = new(StringComparer.Ordinal);

    public Relevance(string contentRoot)
    {
        var byChapter = new HashSet<string>[EndingChapter + 1];
        for (var c = 0; c <= EndingChapter; c++)
            byChapter[c] = new HashSet<string>(StringComparer.Ordinal);
        _namedEverywhere.UnionWith(ReadByCodeEverywhere);
        foreach (var folder in new[] { "scenes", "story", "prefabs" })
        {
            var dir = Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories))
            {
                var chapter = folder == "prefabs" ? null : ChapterOf(Path.GetFileNameWithoutExtension(file));
                var target = chapter is { } c ? byChapter[c] : _namedEverywhere;
                foreach (Match m in KeyName().Matches(WithoutComments(File.ReadAllText(file))))
                    target.Add(m.Value);
            }
        }
        // What a chapter can read is what it names and what every later chapter names.
        var later = new HashSet<string>(StringComparer.Ordinal);
        for (var c = EndingChapter; c >= 0; c--)
        {
            later.UnionWith(byChapter[c]);
            _namedFrom[c] = [.. later];
        }
    }

    /// <summary>The chapter of a scene: "CF_00" 0, "C2_27" 2, the ending scenes 4; null for the menus and boards.</summary>
    public static int? ChapterOf(string scene)
    {
        if (scene.StartsWith("CF_", StringComparison.Ordinal))
            return 0;
        if (scene.Length > 3 && scene[0] == 'C' && scene[1] is >= '1' and <= '3' && scene[2] == '_')
            return scene[1] - '0';
        if (scene.StartsWith("Fin", StringComparison.Ordinal))
            return EndingChapter;
        return null;
    }

    /// <summary>
    /// Whether the live key <paramref name="name"/> can matter from now on, in
    /// <paramref name="scene"/>, with the save file's scene <paramref name="savedScene"/>. A continue
    /// puts back every key the save file holds (<paramref name="inSave"/>), so a live key the save
    /// also holds matters only to what follows now.
    /// </summary>
    public bool LiveMatters(string name, string scene, string savedScene, bool inSave)
    {
        if (IsSin(name))
            return false;
        var afterContinue = !inSave && NamedFrom(ChapterOf(savedScene), name);
        // From the menus (the main menu, the in-game menu, the settings) the only way back into a
        // game is a continue: what the save file holds is put back, and only the rest carries over.
        return ChapterOf(scene) is { } now ? NamedFrom(now, name) || afterContinue : afterContinue;
    }

    /// <summary>Whether a key's value in the save file can matter: what follows a continue into <paramref name="savedScene"/> may read it.</summary>
    public bool SavedMatters(string name, string savedScene) => !IsSin(name) && NamedFrom(ChapterOf(savedScene), name);

    private static bool IsSin(string name) => name.StartsWith(PrefKeys.SinPrefix, StringComparison.Ordinal);

    /// <summary>Whether the game, from chapter <paramref name="chapter"/> on, can read the world-state key <paramref name="name"/>.</summary>
    private bool NamedFrom(int? chapter, string name) =>
        chapter is not { } from || ChapterOf(name) is not { } own || own >= from || _namedEverywhere.Contains(name) || _namedFrom[from].Contains(name);

    /// <summary>
    /// A content file's text without its comments (what follows a "#" at the start of a line or
    /// after a space, outside quotes): a key a comment names is read by nothing.
    /// </summary>
    public static string WithoutComments(string yaml)
    {
        var text = new StringBuilder(yaml.Length);
        foreach (var line in yaml.Split('\n'))
        {
            var quote = '\0';
            var end = line.Length;
            for (var i = 0; i < line.Length; i++)
            {
                var c = line[i];
                if (quote != '\0')
                {
                    if (c == quote)
                        quote = '\0';
                }
                else if (c is '"' or '\'')
                    quote = c;
                else if (c == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                {
                    end = i;
                    break;
                }
            }
            text.Append(line, 0, end).Append('\n');
        }
        return text.ToString();
    }

    [GeneratedRegex(@"\bC[0-9F]_T[0-9]{2}_M[0-9]_[A-Za-z0-9_]+")]
    private static partial Regex KeyName();
}
