using System.Collections.Concurrent;
using System.Reflection;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Files;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.SceneFiles;

/// <summary>
/// Scenes from the YAML files of a content folder: <c>scenes/NAME.yaml</c>, with the prefabs
/// of <c>prefabs/</c>, the pictures of <c>pictures/</c> and the sounds of <c>sounds/</c>.
/// Components are found by simple class name in the Host assembly and the given assemblies.
/// <see cref="Prepare"/> reads and checks a whole scene before anything of it is built, and
/// reports every mistake as a <see cref="ContentDiagnostic"/> with its file, line and code. The format is
/// described in docs/content-format.md.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private const string Extension = ".yaml";

    private readonly GameLog _log;
    private readonly string _rootDisplay;
    private readonly ConcurrentDictionary<string, (long Size, DateTime Written, string? Declared, int Line)> _headers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Size, DateTime Written, YNode? Document, List<(int Line, int Column, string Code, string Problem)> Errors)> _prefabs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Size, DateTime Written, float? Length, string Problem)> _sounds = new(StringComparer.Ordinal);

    /// <param name="contentRoot">The content folder (holding scenes/, prefabs/, pictures/, sounds/).</param>
    /// <param name="log">Where content warnings are written.</param>
    /// <param name="componentAssemblies">Assemblies whose components scene files may name, besides the Host's.</param>
    public SceneFileSource(string contentRoot, GameLog log, params Assembly[] componentAssemblies)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(log);
        ContentRoot = Path.GetFullPath(contentRoot);
        _log = log;
        var trimmed = ContentRoot.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        _rootDisplay = Path.GetFileName(trimmed) is { Length: > 0 } folder ? folder : "content";
        Catalog = new ComponentCatalog([typeof(SceneFileSource).Assembly, .. componentAssemblies ?? []]);
        ScenesFolder = Path.Combine(ContentRoot, "scenes");
        PrefabsFolder = Path.Combine(ContentRoot, "prefabs");
        Pictures = new AssetFolder(Path.Combine(ContentRoot, "pictures"), ".png", ".jpg", ".jpeg");
        Sounds = new AssetFolder(Path.Combine(ContentRoot, "sounds"), MediaHeaders.SoundExtensions);
        PrefabFiles = new AssetFolder(PrefabsFolder, Extension);
    }

    /// <summary>The languages of the game whose scenes these are, for the worlds the check builds.</summary>
    public LanguageSet Languages { get; init; } = LanguageSet.None;

    /// <summary>The content folder, as a full path.</summary>
    public string ContentRoot { get; }

    internal ComponentCatalog Catalog { get; }

    internal AssetFolder Pictures { get; }

    internal AssetFolder Sounds { get; }

    private AssetFolder PrefabFiles { get; }

    private string ScenesFolder { get; }

    private string PrefabsFolder { get; }

    /// <summary>The names of every scene file, sorted.</summary>
    public IReadOnlyList<string> SceneNames
    {
        get
        {
            if (!Directory.Exists(ScenesFolder))
                return [];
            return Directory.EnumerateFiles(ScenesFolder, "*" + Extension)
                .Where(p => p.EndsWith(Extension, StringComparison.Ordinal))
                .Select(Path.GetFileNameWithoutExtension)
                .Select(n => n!)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
    }

    /// <summary>Whether <c>scenes/NAME.yaml</c> exists, with exactly this name's case.</summary>
    public bool Exists(string name) => IsFileName(name) && SceneNames.Contains(name, StringComparer.Ordinal);

    /// <summary>Reads and checks a scene; throws <see cref="ContentException"/> listing every mistake.</summary>
    public IScenePlan Prepare(string name) => PrepareScene(name);

    /// <summary>
    /// Checks every scene and prefab file of the content folder, as far as can be done without
    /// playing: each scene is read, checked and built into a scratch world whose hooks never
    /// run. Returns every mistake found, each once; empty when all is well.
    /// </summary>
    /// <param name="sceneCheck">Checks a built scene further (what only the game knows to
    /// look for); its diagnostics join the list. It sees only scenes that built cleanly.</param>
    public IReadOnlyList<ContentDiagnostic> CheckAll(Func<World, IEnumerable<ContentDiagnostic>>? sceneCheck = null)
    {
        var found = new List<ContentDiagnostic>();
        var seen = new HashSet<ContentDiagnostic>();
        void Add(IEnumerable<ContentDiagnostic> diagnostics)
        {
            foreach (var d in diagnostics)
            {
                if (seen.Add(d))
                    found.Add(d);
            }
        }
        if (Directory.Exists(ScenesFolder))
        {
            foreach (var stray in Directory.EnumerateFiles(ScenesFolder).Where(p => !p.EndsWith(Extension, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
                Add([ContentDiagnostic.Error($"{DisplayFolder("scenes")}/{Path.GetFileName(stray)}", 0, 0, SceneCodes.StrayFile, $"not a scene file (scene files are NAME{Extension})")]);
        }
        // Prefabs that scenes use are checked through their instances (with the values those
        // give their parameters); the others on their own.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in SceneNames)
        {
            try
            {
                var world = BuildUnstarted(name, used);
                if (sceneCheck is not null)
                    Add(sceneCheck(world));
            }
            catch (ContentException ex)
            {
                Add(ex.Diagnostics);
            }
        }
        if (Directory.Exists(PrefabsFolder))
        {
            PrefabFiles.Refresh();
            foreach (var path in Directory.EnumerateFiles(PrefabsFolder, "*" + Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetRelativePath(PrefabsFolder, path).Replace('\\', '/')[..^Extension.Length];
                if (used.Contains(name))
                    continue;
                var errors = new ErrorList();
                new SceneReader(this, errors).CheckPrefab(name);
                Add(errors.Sorted());
            }
        }
        return found;
    }

    /// <summary>
    /// Builds a scene into a scratch world whose hooks never run, as the check does: every object
    /// the file writes is there as written (none hidden or destroyed by the game's own start),
    /// for a tool or a test to read. Throws <see cref="ContentException"/> listing every mistake.
    /// </summary>
    public World BuildUnstarted(string name) => BuildUnstarted(name, null);

    private World BuildUnstarted(string name, HashSet<string>? usedPrefabs)
    {
        var plan = PrepareScene(name, usedPrefabs);
        var world = new World(new WorldOptions { Scenes = this, ContentPath = ContentRoot, Log = new GameLog(), Languages = Languages });
        // The batch is never ended, so no hook of the scratch scene runs.
        world.BeginBatch();
        plan.Build(world, checkOnly: true);
        return world;
    }

    private ScenePlan PrepareScene(string name, HashSet<string>? usedPrefabs = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var file = $"{DisplayFolder("scenes")}/{name}{Extension}";
        if (!Exists(name))
            throw new ContentException([ContentDiagnostic.Error("", 0, 0, SceneCodes.NoScene, $"no scene named \"{name}\" ({file} not found)")]);
        Pictures.Refresh();
        Sounds.Refresh();
        PrefabFiles.Refresh();
        string text;
        try
        {
            text = ContentLimits.ReadText(Path.Combine(ScenesFolder, name + Extension));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, 1, $"cannot be read: {ex.Message}", SceneCodes.Yaml);
        }
        var errors = new ErrorList();
        var document = YamlTree.Parse(text, (line, column, code, problem) => errors.Add(file, line, column, code, problem));
        var reader = new SceneReader(this, errors);
        var roots = new List<ObjectNode>();
        if (document is not null)
        {
            (roots, var declared, var declaredLine) = reader.ReadScene(document, file, name);
            CheckDuplicates(name, declared, declaredLine, file, errors);
            reader.ResolveReferences();
            usedPrefabs?.UnionWith(reader.PrefabsRead);
        }
        if (errors.Count > 0)
            throw errors.ToException();
        return new ScenePlan(file, roots, reader.NodeCount, reader.Templates, reader.Operations, _log);
    }

    /// <summary>Two files may not claim one scene name, not even differing only by case (a
    /// file's claims are its own name and its "scene:" value).</summary>
    private void CheckDuplicates(string name, string? declared, int declaredLine, string file, ErrorList errors)
    {
        string[] ours = declared is null || declared == name ? [name] : [name, declared];
        foreach (var other in SceneNames)
        {
            if (other == name)
                continue;
            var path = Path.Combine(ScenesFolder, other + Extension);
            var header = Header(path);
            string[] theirs = header.Declared is null || header.Declared == other ? [other] : [other, header.Declared];
            foreach (var our in ours)
            {
                var match = theirs.FirstOrDefault(t => string.Equals(t, our, StringComparison.OrdinalIgnoreCase));
                if (match is null)
                    continue;
                var where = header.Line > 0 ? $"{DisplayFolder("scenes")}/{other}{Extension}:{header.Line}" : $"{DisplayFolder("scenes")}/{other}{Extension}";
                errors.Add(file, declaredLine, 0, SceneCodes.DuplicateScene, match == our
                    ? $"duplicate scene name \"{our}\": {where} declares it too"
                    : $"duplicate scene name \"{our}\": {where} declares \"{match}\" (scene names may not differ only by case)");
                break;
            }
        }
    }

    /// <summary>The "scene:" value at the top of a scene file, read once per version of the file.</summary>
    private (string? Declared, int Line) Header(string path)
    {
        var info = new FileInfo(path);
        if (_headers.TryGetValue(path, out var cached) && cached.Size == info.Length && cached.Written == info.LastWriteTimeUtc)
            return (cached.Declared, cached.Line);
        (string Value, int Line)? header = null;
        try
        {
            using var reader = new StringReader(ContentLimits.ReadText(path));
            header = YamlTree.ReadTopLevelScalar(reader, "scene");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable: that file's own load reports it.
        }
        _headers[path] = (info.Length, info.LastWriteTimeUtc, header?.Value, header?.Line ?? 0);
        return (header?.Value, header?.Line ?? 0);
    }

    /// <summary>A prefab file's document (parsed once per version of the file); its YAML
    /// mistakes go to <paramref name="errors"/>.</summary>
    internal YNode? LoadPrefab(string name, out string file, out string problem, ErrorList errors)
    {
        file = $"{DisplayFolder("prefabs")}/{name}{Extension}";
        var path = PrefabFiles.Find(name, "prefab", DisplayFolder("prefabs"), out problem);
        if (path is null)
            return null;
        var info = new FileInfo(path);
        if (!_prefabs.TryGetValue(path, out var cached) || cached.Size != info.Length || cached.Written != info.LastWriteTimeUtc)
        {
            var parseErrors = new List<(int, int, string, string)>();
            YNode? document = null;
            try
            {
                document = YamlTree.Parse(ContentLimits.ReadText(path), (line, column, code, p) => parseErrors.Add((line, column, code, p)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                parseErrors.Add((1, 0, SceneCodes.Yaml, $"cannot be read: {ex.Message}"));
            }
            _prefabs[path] = cached = (info.Length, info.LastWriteTimeUtc, document, parseErrors);
        }
        foreach (var (line, column, code, p) in cached.Errors)
            errors.Add(file, line, column, code, p);
        problem = "";
        return cached.Document;
    }

    /// <summary>A sound file's length in seconds, read once per version of the file.</summary>
    internal float? SoundLength(string path, out string problem)
    {
        var info = new FileInfo(path);
        if (!_sounds.TryGetValue(path, out var cached) || cached.Size != info.Length || cached.Written != info.LastWriteTimeUtc)
        {
            var length = MediaHeaders.SoundLength(path, out var p);
            _sounds[path] = cached = (info.Length, info.LastWriteTimeUtc, length, p);
        }
        problem = cached.Problem;
        return cached.Length;
    }

    /// <summary>A content sub-folder as messages name it ("content/scenes").</summary>
    internal string DisplayFolder(string folder) => $"{_rootDisplay}/{folder}";

    private static bool IsFileName(string name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
