using System.Text;

namespace Morrowquill.Host.SceneFiles;

/// <summary>A value given to a prefab's parameter (or its default), with where it was written:
/// the value is read in that file and scope, so its mistakes and paths are the writer's. The
/// node is null while a prefab is checked on its own and a parameter it needs has no value to
/// check; the outer bindings are those in force where the value was written (a prefab that
/// hands its own parameter on to one it contains).</summary>
internal sealed record ParamValue(YNode? Node, string File, Scope Scope, Bindings? Outer, string Param, string Prefab);

/// <summary>The parameters of one instance of a prefab, while its file is read.</summary>
internal sealed class Bindings(string prefab, IReadOnlyList<string> declared)
{
    public string Prefab { get; } = prefab;

    public IReadOnlyList<string> Declared { get; } = declared;

    public Dictionary<string, ParamValue> Values { get; } = new(StringComparer.Ordinal);
}

/// <summary>A prefab file as read for its instances: its root mapping and its parameters.</summary>
/// <remarks>A variant takes its base's parameters too (those it does not set itself): they are
/// in <see cref="Inherited"/>, and what an instance gives them is handed on to the base.</remarks>
internal sealed record PrefabDefinition(string Name, string File, YMapping Map, Dictionary<string, YNode> Params, List<string> Order)
{
    public HashSet<string> Inherited { get; } = new(StringComparer.Ordinal);

    /// <summary>A group prefab: several top-level objects under "objects".</summary>
    public bool Group => Map.Get("objects") is not null;

    /// <summary>A variant: another prefab with changes ("base").</summary>
    public YNode? Base => Map.Get("base");
}

/// <summary>
/// Prefab instances: parameters given as keys of the instance (a prefab file declares them
/// under "params", with defaults), "$name" and "${name}" where the prefab file uses them,
/// overrides of the fields of the objects inside, nested prefabs, variants ("base") and group
/// prefabs ("objects").
/// </summary>
internal sealed partial class SceneReader
{
    private static readonly string[] InstanceKeys = ["prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];

    private static readonly string[] OverrideKeys = ["tag", "layer", "active", "position", "rotation", "scale", "components", "children"];

    /// <summary>The parameters of the prefab whose file is being read; null in a scene file.</summary>
    private Bindings? _bindings;

    /// <summary>The instances being read, outermost first: which prefab, its file, and where the instance is.</summary>
    private readonly List<(string Prefab, string PrefabFile, string File, int Line)> _uses = [];

    /// <summary>Every prefab read, by name.</summary>
    public HashSet<string> PrefabsRead { get; } = new(StringComparer.Ordinal);

    /// <summary>For a mistake in a prefab's file found while an instance of it is read: which instance.</summary>
    private string? UsedAt(string file)
    {
        var i = _uses.FindLastIndex(u => u.PrefabFile == file);
        // A prefab checked on its own has no instance to name.
        if (i < 0 || _uses[0].File.Length == 0)
            return null;
        var chain = new StringBuilder($" (in prefab \"{_uses[i].Prefab}\" used at ");
        for (var j = i; j >= 0; j--)
        {
            if (j < i)
                chain.Append(", in turn at ");
            chain.Append(_uses[j].File).Append(':').Append(_uses[j].Line);
        }
        return chain.Append(')').ToString();
    }

    // ---- instances --------------------------------------------------------------------------

    /// <summary>Reads "prefab: NAME" with the instance's parameters, placement, additions and
    /// overrides; adds the objects it makes (one, or a group prefab's several).</summary>
    private void ReadInstance(List<ObjectNode> into, YMapping map, YNode prefabValue, string file, Scope outer, bool template, string[]? skip = null)
    {
        var key = skip is null ? "prefab" : "base";
        if (prefabValue is not YScalar { IsNull: false } p)
        {
            Error(file, prefabValue, SceneCodes.MissingPrefab, $"{key}: expected a prefab name, got {prefabValue.Describe()}");
            into.Add(BrokenInstance(map, "", file, template));
            return;
        }
        var definition = Definition(p.Value, p, file);
        if (definition is null || _prefabChain.Contains(p.Value))
        {
            if (definition is not null)
                Error(file, p, SceneCodes.PrefabLoop, $"prefab \"{p.Value}\" contains itself: {string.Join(" -> ", _prefabChain)} -> {p.Value}");
            into.Add(BrokenInstance(map, p.Value, file, template));
            return;
        }

        var given = new List<(YScalar Key, YNode Value)>();
        foreach (var (k, v) in map.Entries)
        {
            if (k.Value == key || InstanceKeys.Contains(k.Value) || (skip?.Contains(k.Value) ?? false))
                continue;
            if (definition.Params.ContainsKey(k.Value))
            {
                given.Add((k, v));
                continue;
            }
            if (definition.Order.Count == 0)
                Error(file, k, SceneCodes.UnknownKey, UnknownKey(k.Value, "prefab instance key", [.. ObjectKeys, "overrides"]));
            else
                Error(file, k, SceneCodes.BadParameter, $"prefab \"{definition.Name}\" has no parameter \"{k.Value}\" (its parameters: {string.Join(", ", definition.Order)}; instance keys: {string.Join(", ", InstanceKeys)})");
        }

        if (skip is not null && _bindings is { } variant)
        {
            // A variant hands on what its own instance gave the base's parameters.
            foreach (var name in definition.Order)
            {
                if (map.Get(name) is null && variant.Values.ContainsKey(name))
                    given.Add((new YScalar(p.Line, name, plain: true) { Column = p.Column }, new YScalar(p.Line, "$" + name, plain: true) { Column = p.Column }));
            }
        }
        var roots = Instantiate(definition, given, p, file, outer, template, standalone: false);
        var single = !definition.Group;
        if (single && roots.Count == 1)
        {
            // Where the instance is written is where its object comes from, for a failure at run time.
            roots[0].File = file;
            roots[0].Line = map.Line;
        }
        foreach (var (k, v) in map.Entries)
        {
            switch (k.Value)
            {
                case "prefab" or "base" or "params":
                    break;
                case "name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale" or "components" or "children" when !single:
                    Error(file, k, SceneCodes.BadOverride, $"\"{k.Value}\" cannot be given to group prefab \"{definition.Name}\", which makes several objects; change one of them under \"overrides\"");
                    break;
                case "name":
                    if (ReadName(v, file) is { } name && roots.Count == 1)
                        roots[0].Name = name;
                    break;
                case "components":
                    foreach (var root in roots)
                        ReadComponents(v, root, file, outer);
                    break;
                case "children":
                    foreach (var root in roots)
                        ReadChildren(v, root, file, outer, template);
                    break;
                case "overrides":
                    ReadOverrides(v, roots, single, definition.Name, file, outer);
                    break;
                default:
                    foreach (var root in roots)
                        ReadPlacement(k, v, root, file);
                    break;
            }
        }
        into.AddRange(roots);
    }

    private ObjectNode BrokenInstance(YMapping map, string prefab, string file, bool template)
    {
        var name = map.Get("name") is YScalar { IsNull: false } n ? n.Value : prefab;
        var node = NewNode(name, file, map.Line, template);
        node.Broken = true;
        return node;
    }

    /// <summary>Reads a prefab's objects afresh for one instance (its paths resolve inside this copy).</summary>
    private List<ObjectNode> Instantiate(PrefabDefinition definition, List<(YScalar Key, YNode Value)> given, YNode at, string file,
        Scope outer, bool template, bool standalone)
    {
        var rootName = definition.Map.Get("name") is YScalar { IsNull: false } n ? n.Value : definition.Group ? null : "";
        var scope = new Scope(definition.File, definition.Name, rootName);
        var bindings = new Bindings(definition.Name, definition.Order);
        foreach (var (k, v) in given)
            bindings.Values[k.Value] = new ParamValue(v, file, outer, _bindings, k.Value, definition.Name);
        var missing = new List<string>();
        foreach (var name in definition.Order)
        {
            // A base's parameter the variant's instance does not give: the base's own default applies.
            if (bindings.Values.ContainsKey(name) || definition.Inherited.Contains(name))
                continue;
            var fallback = definition.Params[name];
            if (fallback is not YScalar { Plain: true, Value: "" })
                bindings.Values[name] = new ParamValue(fallback, definition.File, scope, null, name, definition.Name);
            else
            {
                // No value to check: a prefab checked on its own, or a missing parameter (reported once, below).
                bindings.Values[name] = new ParamValue(null, definition.File, scope, null, name, definition.Name);
                if (!standalone)
                    missing.Add(name);
            }
        }
        if (missing.Count > 0)
        {
            Error(file, at, SceneCodes.BadParameter, missing.Count == 1
                ? $"prefab \"{definition.Name}\" needs parameter \"{missing[0]}\""
                : $"prefab \"{definition.Name}\" needs parameters {string.Join(", ", missing.Select(m => $"\"{m}\""))}");
        }

        PrefabsRead.Add(definition.Name);
        var roots = new List<ObjectNode>();
        var savedBindings = _bindings;
        _bindings = bindings;
        _uses.Add((definition.Name, definition.File, file, at.Line));
        _prefabChain.Add(definition.Name);
        try
        {
            ReadBody(definition, scope, roots, template);
        }
        finally
        {
            _prefabChain.RemoveAt(_prefabChain.Count - 1);
            _uses.RemoveAt(_uses.Count - 1);
            _bindings = savedBindings;
        }
        // Paths in the prefab's file start at its root as that file names it (the instance may
        // rename it afterwards), so they read the same in every instance.
        if (!definition.Group && roots.Count == 1)
            scope.PrefabRootName = roots[0].Name;
        return roots;
    }

    private void ReadBody(PrefabDefinition definition, Scope scope, List<ObjectNode> roots, bool template)
    {
        var map = definition.Map;
        var file = definition.File;
        if (definition.Base is { } baseName)
        {
            // A variant is an instance of its base written in a prefab file: its own keys are
            // the base's parameters, placement, additions and overrides.
            if (definition.Group)
                Error(file, map.Get("objects")!, SceneCodes.PrefabShape, "a variant (\"base\") changes its base; it cannot also list \"objects\"");
            ReadInstance(roots, map, baseName, file, scope, template, skip: ["params"]);
        }
        else if (definition.Group)
        {
            foreach (var (k, _) in map.Entries)
            {
                if (k.Value is not ("objects" or "params"))
                    Error(file, k, SceneCodes.PrefabShape, $"a group prefab holds \"params\" and \"objects\"; \"{k.Value}\" belongs on one of its objects");
            }
            if (map.Get("objects") is YSequence seq)
            {
                foreach (var item in seq.Items)
                    ReadObjectInto(roots, item, file, scope, template);
            }
            else
            {
                Error(file, map.Get("objects")!, SceneCodes.PrefabShape, $"objects: expected a list of objects, got {map.Get("objects")!.Describe()}");
            }
        }
        else if (map.Get("prefab") is { } nested)
        {
            Error(file, nested, SceneCodes.PrefabShape, "a prefab file's root cannot itself be a prefab instance; make it a child, or write \"base: NAME\" for a variant");
            return;
        }
        else
        {
            roots.Add(ReadObject(map, file, scope, template, allowed: ["params"]));
        }
        scope.Roots.AddRange(roots);
    }

    /// <summary>A prefab file and its declared parameters; null after saying why there is none.</summary>
    private PrefabDefinition? Definition(string name, YNode at, string file)
    {
        var document = _source.LoadPrefab(name, out var prefabFile, out var problem, _errors);
        if (document is null)
        {
            if (problem.Length > 0)
                Error(file, at, SceneCodes.MissingPrefab, problem);
            return null;
        }
        if (document is not YMapping map)
        {
            Error(prefabFile, document, SceneCodes.PrefabShape, $"a prefab file is one object (a mapping with at least \"name\"), a variant (\"base\") or a group (\"objects\"), got {document.Describe()}");
            return null;
        }
        var parameters = new Dictionary<string, YNode>(StringComparer.Ordinal);
        var order = new List<string>();
        // Mistakes in the declarations name the instance they were found through, as those in the body do.
        _uses.Add((name, prefabFile, file, at.Line));
        switch (map.Get("params"))
        {
            case null or YScalar { IsNull: true }:
                break;
            case YMapping declared:
                foreach (var (k, v) in declared.Entries)
                {
                    if (!IsParameterName(k.Value))
                        Error(prefabFile, k, SceneCodes.PrefabShape, $"params: \"{k.Value}\" is not a parameter name (letters, digits and \"_\", not starting with a digit)");
                    else if (InstanceKeys.Contains(k.Value) || k.Value is "base" or "params")
                        Error(prefabFile, k, SceneCodes.PrefabShape, $"params: \"{k.Value}\" is an instance key already; give the parameter another name");
                    else
                    {
                        parameters[k.Value] = v;
                        order.Add(k.Value);
                    }
                }
                break;
            case var other:
                Error(prefabFile, other, SceneCodes.PrefabShape, $"params: expected a mapping of NAME: default (nothing after the colon for a parameter every instance must give), got {other.Describe()}");
                break;
        }
        _uses.RemoveAt(_uses.Count - 1);
        var definition = new PrefabDefinition(name, prefabFile, map, parameters, order);
        if (definition.Base is YScalar { IsNull: false } baseName && !_definitionsInProgress.Contains(name))
        {
            _definitionsInProgress.Add(name);
            try
            {
                // Errors of the base are reported when it is read as the variant's base.
                var quiet = new ErrorList();
                var inner = new SceneReader(_source, quiet);
                inner._definitionsInProgress.UnionWith(_definitionsInProgress);
                if (inner.Definition(baseName.Value, baseName, prefabFile) is { } baseDefinition)
                {
                    foreach (var inherited in baseDefinition.Order)
                    {
                        if (parameters.ContainsKey(inherited) || map.Get(inherited) is not null)
                            continue;
                        parameters[inherited] = baseDefinition.Params[inherited];
                        order.Add(inherited);
                        definition.Inherited.Add(inherited);
                    }
                }
            }
            finally
            {
                _definitionsInProgress.Remove(name);
            }
        }
        return definition;
    }

    /// <summary>Variants whose bases are being looked up (a variant of itself ends the search).</summary>
    private readonly HashSet<string> _definitionsInProgress = new(StringComparer.Ordinal);

    /// <summary>The template for a prefab-valued field: one per prefab and scene load, made with
    /// the prefab's defaults. <paramref name="file"/> is empty when a prefab is checked on its own.</summary>
    private ObjectNode? ReadTemplate(string name, int line, int column, string file)
    {
        if (_templatesInProgress.Contains(name))
        {
            Error(file, line, column, SceneCodes.PrefabLoop, $"prefab \"{name}\" names itself as a field value; a path to its own root does that");
            return null;
        }
        if (_templates.TryGetValue(name, out var known))
            return known; // A prefab that failed was reported the first time.
        var at = new YScalar(line, name, plain: false) { Column = column };
        var definition = Definition(name, at, file);
        if (definition is null)
        {
            _templates[name] = null;
            return null;
        }
        var standalone = file.Length == 0;
        if (definition.Group && !standalone)
        {
            Error(file, at, SceneCodes.PrefabShape, $"prefab \"{name}\" is a group of objects; a field value names one object's prefab");
            _templates[name] = null;
            return null;
        }
        // A template is a tree of its own: the prefabs and parameters around the field do not reach it.
        var outerChain = _prefabChain.ToList();
        var outerUses = _uses.ToList();
        var outerBindings = _bindings;
        _prefabChain.Clear();
        _uses.Clear();
        _bindings = null;
        _templatesInProgress.Add(name);
        try
        {
            var roots = Instantiate(definition, [], at, file, new Scope(file), template: true, standalone);
            var root = roots.Count == 1 ? roots[0] : null;
            _templates[name] = root;
            Templates.AddRange(roots);
            return root;
        }
        finally
        {
            _templatesInProgress.Remove(name);
            _prefabChain.Clear();
            _prefabChain.AddRange(outerChain);
            _uses.Clear();
            _uses.AddRange(outerUses);
            _bindings = outerBindings;
        }
    }

    // ---- overrides --------------------------------------------------------------------------

    /// <summary>"overrides": for objects inside the instance (by path below it, "." for its
    /// root; a group's paths start at one of its objects), new placement, components or
    /// children, and new values for fields of the components the prefab gives them.</summary>
    private void ReadOverrides(YNode value, List<ObjectNode> roots, bool single, string prefab, string file, Scope scope)
    {
        if (value is YScalar { IsNull: true })
            return;
        if (value is not YMapping map)
        {
            Error(file, value, SceneCodes.BadOverride, $"overrides: expected a mapping of PATH: {{ changes }}, got {value.Describe()}");
            return;
        }
        foreach (var (path, change) in map.Entries)
        {
            var target = OverrideTarget(roots, single, path.Value);
            if (target is null)
            {
                if (!roots.Any(r => r.Broken))
                    Error(file, path, SceneCodes.BadOverride, single
                        ? $"overrides: prefab \"{prefab}\" has no object \"{path.Value}\" (paths go below the instance; \".\" is the instance itself)"
                        : $"overrides: prefab \"{prefab}\" has no object \"{path.Value}\" (its objects: {string.Join(", ", roots.Select(r => r.Name))})");
                continue;
            }
            if (change is not YMapping changes)
            {
                Error(file, change, SceneCodes.BadOverride, $"overrides: \"{path.Value}\": expected a mapping of keys and component types, got {change.Describe()}");
                continue;
            }
            foreach (var (k, v) in changes.Entries)
            {
                if (k.Value == "components")
                    ReadComponents(v, target, file, scope);
                else if (k.Value == "children")
                    ReadChildren(v, target, file, scope, target.Template);
                else if (!ReadPlacement(k, v, target, file))
                    OverrideComponent(target, path.Value, k, v, file, scope);
            }
        }
    }

    private void OverrideComponent(ObjectNode target, string path, YScalar type, YNode fields, string file, Scope scope)
    {
        var matches = target.Components.Where(c => c.Info.Name == type.Value).ToList();
        if (matches.Count != 1)
        {
            if (target.Broken)
                return;
            var have = target.Components.Count == 0 ? "none" : string.Join(", ", target.Components.Select(c => c.Info.Name));
            Error(file, type, SceneCodes.BadOverride, matches.Count == 0
                ? $"overrides: \"{path}\" has no {type.Value} component to change (keys: {string.Join(", ", OverrideKeys)}; its components: {have})"
                : $"overrides: \"{path}\" has {matches.Count} {type.Value} components; an override cannot tell them apart");
            return;
        }
        if (fields is not YMapping entry)
        {
            Error(file, fields, SceneCodes.BadOverride, $"overrides: \"{path}\": {type.Value}: expected a mapping of fields, got {fields.Describe()}");
            return;
        }
        if (entry.Get("type") is { } typeKey)
        {
            Error(file, typeKey, SceneCodes.BadOverride, $"overrides: \"{path}\": {type.Value}: \"type\" is the key above; list only the fields to change");
            return;
        }
        ReadFields(entry, matches[0], target, file, scope);
    }

    private static ObjectNode? OverrideTarget(List<ObjectNode> roots, bool single, string path)
    {
        if (single)
        {
            if (roots.Count != 1)
                return null;
            if (path == ".")
                return roots[0];
        }
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0))
            return null;
        List<ObjectNode> current = single ? [roots[0]] : [.. roots.Where(r => r.Name == parts[0])];
        for (var i = single ? 0 : 1; i < parts.Length && current.Count == 1; i++)
            current = [.. current[0].Children.Where(c => c.Name == parts[i])];
        return current.Count == 1 ? current[0] : null;
    }

    // ---- parameters -------------------------------------------------------------------------

    private static bool IsParameterName(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Where a prefab file writes "$name" for a whole value, follows it to the value the instance
    /// gave (or the default), and to the file, scope and parameters in force where that was
    /// written. False when there is nothing to read: a mistake was reported, or a prefab is
    /// checked on its own and the parameter has no value. The caller restores <see cref="_bindings"/>.
    /// </summary>
    private bool Bind(ref YNode node, ref string file, ref Scope? scope, ref string where)
    {
        var named = false;
        while (_bindings is { } b && node is YScalar { Plain: true } s && s.Value.Length > 1 && s.Value[0] == '$' && IsParameterName(s.Value[1..]))
        {
            var name = s.Value[1..];
            if (!b.Values.TryGetValue(name, out var value))
            {
                Error(file, s, SceneCodes.BadParameter, b.Declared.Count == 0
                    ? $"{where}: prefab \"{b.Prefab}\" declares no parameters, so \"${name}\" means nothing (declare it under \"params\")"
                    : $"{where}: prefab \"{b.Prefab}\" has no parameter \"{name}\" (its parameters: {string.Join(", ", b.Declared)})");
                return false;
            }
            if (value.Node is null)
                return false;
            if (!named)
            {
                where = $"{where} (parameter \"{name}\" of prefab \"{b.Prefab}\")";
                named = true;
            }
            node = value.Node;
            file = value.File;
            scope = value.Scope;
            _bindings = value.Outer;
        }
        return true;
    }

    /// <summary>A text with "${name}" replaced by the parameter's text ("$${" writes "${").</summary>
    private string Interpolate(YScalar text, string file, string where)
    {
        var value = text.Value;
        if (_bindings is null || !value.Contains("${", StringComparison.Ordinal))
            return value;
        var result = new StringBuilder();
        var i = 0;
        while (i < value.Length)
        {
            if (value[i] == '$' && i + 2 < value.Length && value[i + 1] == '$' && value[i + 2] == '{')
            {
                result.Append("${");
                i += 3;
                continue;
            }
            if (value[i] == '$' && i + 1 < value.Length && value[i + 1] == '{' && value.IndexOf('}', i) is var end && end > i)
            {
                var name = value[(i + 2)..end];
                if (!IsParameterName(name))
                {
                    Error(file, text, SceneCodes.BadParameter, $"{where}: \"${{{name}}}\" is not a parameter name (write \"$${{\" for a plain \"${{\")");
                    return value;
                }
                YNode part = new YScalar(text.Line, "$" + name, plain: true) { Column = text.Column };
                var saved = _bindings;
                var partFile = file;
                Scope? scope = null;
                var partWhere = where;
                if (Bind(ref part, ref partFile, ref scope, ref partWhere))
                {
                    if (part is YScalar { IsNull: false } s)
                        result.Append(s.Value);
                    else
                        Error(partFile, part, SceneCodes.BadParameter, $"{partWhere}: \"${{{name}}}\" needs a text, got {part.Describe()}");
                }
                _bindings = saved;
                i = end + 1;
                continue;
            }
            result.Append(value[i]);
            i++;
        }
        return result.ToString();
    }
}
