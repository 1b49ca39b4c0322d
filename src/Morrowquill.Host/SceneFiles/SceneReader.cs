/*
 * Walks the YAML nodes of scene and prefab files and builds object trees from them, while
 * ErrorList gathers mistakes so that reading goes on past each one. ReadScene and CheckPrefab are
 * the entries; control runs from objects to components to fields, where ReadValue picks a reader
 * by the field's declared type. Paths to objects are only noted on the way, because a path may
 * name an object read later, so ResolveReferences has to run after the last read: CheckPrefab
 * calls it, ReadScene leaves it to its caller. The shared _bindings field holds the prefab
 * parameters in force, and methods that move it put it back.
 */
using System.Globalization;
using System.Numerics;
using Morrowquill.Host.Audio;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Files;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Host.SceneFiles;

/// <summary>Mistakes found in content files, each once, sorted by file (in the order the files
/// were first met) and line.</summary>
internal sealed class ErrorList
{
    /// <summary>
    /// Seq is the item's position at insertion; it settles the order of mistakes that share a file
    /// and a line.
    /// </summary>
    private readonly List<(int FileOrder, int Seq, ContentDiagnostic Diagnostic)> _items = [];
    /// <summary>
    /// The key is file, line and problem text. Column and context are left out of it, so the same
    /// wording found twice on one line is recorded once, with the context of the first find.
    /// </summary>
    private readonly HashSet<(string, int, string)> _seen = [];
    /// <summary>
    /// Gives each file a rank, 0 for the first one that had a mistake, so that sorting follows the
    /// reading order instead of the alphabet.
    /// </summary>
    private readonly Dictionary<string, int> _fileOrder = new(StringComparer.Ordinal);

    public int Count => _items.Count;

    /// <summary>Adds a mistake; the context is said after the problem the first time it is met
    /// (which prefab instance it was found through), and a mistake met again through another
    /// instance is not repeated.</summary>
    public void Add(string file, int line, int column, string code, string problem, string? context = null)
    {
        // The problem is compared before the context is joined to it; with the context in the key,
        // each instance of a prefab would report the prefab's mistakes again.
        if (!_seen.Add((file, line, problem)))
            return;
        // The count is taken before the new entry goes in, so the first file gets 0, the second 1,
        // and so on.
        if (!_fileOrder.TryGetValue(file, out var order))
            _fileOrder[file] = order = _fileOrder.Count;
        _items.Add((order, _items.Count, ContentDiagnostic.Error(file, line, column, code, problem + context)));
    }

    public List<ContentDiagnostic> Sorted() =>
        _items.OrderBy(e => e.FileOrder).ThenBy(e => e.Diagnostic.Line).ThenBy(e => e.Seq).Select(e => e.Diagnostic).ToList();

    /// <summary>One exception for all the mistakes.</summary>
    public ContentException ToException() => new(Sorted());
}

/// <summary>An operation written in a file, checked against the built scene.</summary>
internal readonly record struct OperationUse(Operation Operation, string Where, string File, int Line, int Column);

/// <summary>
/// Turns the YAML of a scene file (and of the prefabs it uses) into a checked tree of
/// <see cref="ObjectNode"/>s: every key, type, field and value is checked here, paths are
/// resolved against the file's own objects, and every mistake is collected with its line.
/// </summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// Feeds the error messages only. Which keys are accepted is decided by the switch in
    /// ReadObject, by ReadPlacement and by the "prefab" test in ReadObjectInto, so a new key has to
    /// be added there as well as here.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab"];

    private readonly SceneFileSource _source;
    private readonly ErrorList _errors;
    /// <summary>
    /// Filled by ReadReference and worked through by ResolveReferences, when the objects that the
    /// paths name have been read.
    /// </summary>
    private readonly List<ReferenceNode> _references = [];
    /// <summary>
    /// Finished templates by prefab name. A null entry marks a prefab that gave no usable root, so
    /// later fields naming it get null without a second report.
    /// </summary>
    private readonly Dictionary<string, ObjectNode?> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the prefabs being instantiated, outermost first. ReadInstance refuses a prefab
    /// already in it, which is what ends a prefab that contains itself; ReadTemplate empties it for
    /// the time of a template and then puts it back.
    /// </summary>
    private readonly List<string> _prefabChain = [];
    /// <summary>
    /// Needed beside _prefabChain: that list is emptied while a template is read, so it could not
    /// stop a prefab whose own field names the same prefab from being read without end.
    /// </summary>
    private readonly HashSet<string> _templatesInProgress = new(StringComparer.Ordinal);
    /// <summary>
    /// The index the next node gets. Scene objects, templates and broken nodes draw on the same
    /// counter, so an index is unique within one reader and ReferenceNode.TargetIndex can point at
    /// any of them.
    /// </summary>
    private int _nodeCount;

    public SceneReader(SceneFileSource source, ErrorList errors)
    {
        _source = source;
        _errors = errors;
    }

    /// <summary>
    /// Counts templates and broken nodes too, not just the objects of the scene.
    /// </summary>
    public int NodeCount => _nodeCount;

    /// <summary>Templates made for prefab-valued fields, in the order first named.</summary>
    public List<ObjectNode> Templates { get; } = [];

    /// <summary>
    /// Operations written in templates are left out, see ReadOperation.
    /// </summary>
    public List<OperationUse> Operations { get; } = [];

    /// <summary>
    /// The instance named after the problem comes from the prefabs being read at the moment of the
    /// call. ResolveReferences runs when none is being read, so its mistakes carry no such suffix.
    /// </summary>
    private void Error(string file, int line, int column, string code, string problem) =>
        _errors.Add(file, line, column, code, problem, UsedAt(file));

    private void Error(string file, YNode at, string code, string problem) => Error(file, at.Line, at.Column, code, problem);

    // ---- files ------------------------------------------------------------------------------

    /// <summary>Reads a scene document; returns its top-level objects and its declared name.</summary>
    public (List<ObjectNode> Roots, string? Declared, int DeclaredLine) ReadScene(YNode document, string file, string fileName)
    {
        // Objects are added straight to scope.Roots, the list in which Resolve later looks up the
        // first name of a path written in this file.
        var scope = new Scope(file);
        if (document is not YMapping map)
        {
            Error(file, document, SceneCodes.SceneShape, "a scene file is a mapping with \"scene\" and \"objects\"");
            return (scope.Roots, null, 0);
        }
        string? declared = null;
        // Stays 0 only while no "scene" key has been met; the check after the loop relies on that
        // to tell a missing key from one with a bad value.
        var declaredLine = 0;
        var sawObjects = false;
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "scene":
                    declaredLine = key.Line;
                    if (value is YScalar { IsNull: false } s)
                        declared = s.Value;
                    else
                        Error(file, value, SceneCodes.SceneShape, $"\"scene\" must be the scene's name, got {value.Describe()}");
                    break;
                case "objects":
                    // Set before the value is looked at, so an "objects" of the wrong kind is
                    // reported for its shape and not also as missing.
                    sawObjects = true;
                    // "objects:" with nothing after it passes as an empty list; another value that
                    // is not a list is a mistake.
                    if (value is YSequence seq)
                    {
                        foreach (var item in seq.Items)
                            ReadObjectInto(scope.Roots, item, file, scope, template: false);
                    }
                    else if (!(value is YScalar { IsNull: true }))
                    {
                        Error(file, value, SceneCodes.SceneShape, $"\"objects\" must be a list of objects, got {value.Describe()}");
                    }
                    break;
                default:
                    Error(file, key, SceneCodes.SceneShape, $"unknown key \"{key.Value}\" (a scene file has \"scene\" and \"objects\")");
                    break;
            }
        }
        // Three cases. No key: declared is null and the line is 0, reported as missing. A key with
        // a bad value: declared is null but the line is set, and the loop has reported it already.
        // A good name: it has to equal the file's name exactly, case included.
        if (declared is null && declaredLine == 0)
            Error(file, map, SceneCodes.SceneShape, $"missing \"scene: {fileName}\"");
        else if (declared is not null && declared != fileName)
            Error(file, declaredLine, 0, SceneCodes.SceneName, $"the scene is named \"{declared}\" but its file is {fileName}.yaml; they must be the same");
        if (!sawObjects)
            Error(file, map, SceneCodes.SceneShape, "missing \"objects\" (the list of the scene's objects; [] for none)");
        return (scope.Roots, declared, declaredLine);
    }

    /// <summary>Reads a prefab file on its own, as a tool checking every file does.</summary>
    public void CheckPrefab(string name)
    {
        // The empty file name marks a check without an instance: parameters lacking a default are
        // not reported, a group prefab is allowed, and messages name no place of use. The returned
        // root is not needed, as the mistakes and references are kept in the reader.
        _ = ReadTemplate(name, 0, 0, "");
        ResolveReferences();
    }

    /// <summary>Resolves every path read so far; call once everything is read.</summary>
    public void ResolveReferences()
    {
        // Nothing empties _references, so a second call goes over the earlier ones again;
        // ErrorList drops the mistakes it already holds.
        foreach (var r in _references)
        {
            // Resolve searches only the scope a reference was written in, so one marked InWorld is
            // not looked up and gets no TargetIndex here.
            if (r.InWorld)
                continue;
            var target = Resolve(r);
            // Null means that Resolve has reported the path, or that it ran into a broken object
            // whose mistake is known already.
            if (target is null)
                continue;
            r.TargetIndex = target.Index;
            // A GameObject or Transform is not looked for among the written components. A broken
            // target may have lost the very component wanted, so a complaint here would only
            // follow from an earlier mistake.
            if (r.TargetType == typeof(GameObject) || r.TargetType == typeof(Transform) || target.Broken)
                continue;
            // A component of a derived type will do: a field of a base class accepts an object
            // that holds a subclass of it.
            if (!target.Components.Any(c => r.TargetType.IsAssignableFrom(c.Info.Type)))
                Error(r.File, r.Line, r.Column, SceneCodes.Dangling, $"{r.Where}: \"{r.Path}\" has no {r.TargetType.Name} component");
        }
    }

    /// <summary>
    /// Finds the one object a path names, going down a level per name from the roots of the
    /// reference's scope. No match and several matches are both mistakes.
    /// </summary>
    private ObjectNode? Resolve(ReferenceNode r)
    {
        var parts = r.Path.Split('/');
        // Catches "", "/A", "A/" and "A//B": Split gives an empty name for each of them.
        if (parts.Any(p => p.Length == 0))
        {
            Error(r.File, r.Line, r.Column, SceneCodes.Dangling, $"{r.Where}: \"{r.Path}\" is not a path (names between single \"/\")");
            return null;
        }
        var scope = r.Scope;
        // Without a root name (a scene or a group prefab) the first name picks among the roots.
        // Otherwise it has to be the root's name in the prefab file, and the root is taken
        // whatever it is called now: if an instance renames "Door" to "Gate", the prefab's own
        // path "Door/Handle" still finds its handle.
        List<ObjectNode> current = scope.PrefabRootName is null
            ? scope.Roots.Where(n => n.Name == parts[0]).ToList()
            : parts[0] == scope.PrefabRootName ? [.. scope.Roots] : [];
        // All matches of a level are carried on, and only the last level must be unique. With two
        // roots "A" of which one has a child "B", "A" is ambiguous but "A/B" resolves.
        for (var i = 1; i < parts.Length && current.Count > 0; i++)
        {
            // A broken object may lack children because of a mistake already reported, so the
            // search gives up silently. Only objects to be descended from are tested; a broken
            // final target is returned and left to ResolveReferences.
            if (current.Any(n => n.Broken))
                return null;
            var next = new List<ObjectNode>();
            foreach (var n in current)
                next.AddRange(n.Children.Where(c => c.Name == parts[i]));
            current = next;
        }
        if (current.Count == 0)
        {
            // Names the root in the message, because a path inside a prefab has to start with it
            // even where an instance shows another name.
            var where = scope.PrefabRootName is null
                ? scope.Describe()
                : $"{scope.Describe()} (paths there start at its root \"{scope.PrefabRootName}\")";
            Error(r.File, r.Line, r.Column, SceneCodes.Dangling, $"{r.Where}: no object \"{r.Path}\" {where}");
            return null;
        }
        if (current.Count > 1)
        {
            Error(r.File, r.Line, r.Column, SceneCodes.Dangling, $"{r.Where}: \"{r.Path}\" names {current.Count} objects; give them different names");
            return null;
        }
        return current[0];
    }

    // ---- objects ----------------------------------------------------------------------------

    private ObjectNode NewNode(string name, string file, int line, bool template) => new(_nodeCount++, name, file, line, template);

    /// <summary>Reads one entry of an object list: an object, or a prefab instance (a group
    /// prefab's instance adds several objects).</summary>
    private void ReadObjectInto(List<ObjectNode> into, YNode yaml, string file, Scope scope, bool template)
    {
        // An entry that is not a mapping leaves no node behind, unlike an object without a good
        // name, which ReadObject adds as a broken one.
        if (yaml is not YMapping map)
        {
            Error(file, yaml, SceneCodes.ObjectShape, $"expected an object (a mapping with at least \"name\"), got {yaml.Describe()}");
            return;
        }
        // The key alone decides. "prefab:" with an empty value also goes to ReadInstance, which
        // reports it and adds a broken node.
        if (map.Get("prefab") is { } prefab)
        {
            ReadInstance(into, map, prefab, file, scope, template);
            return;
        }
        into.Add(ReadObject(map, file, scope, template, allowed: null));
    }

    /// <summary>Reads an object written out in full; <paramref name="allowed"/> are further keys
    /// its mapping may hold (a prefab file's "params"), read by the caller.</summary>
    private ObjectNode ReadObject(YMapping map, string file, Scope scope, bool template, string[]? allowed)
    {
        // The name is read ahead of the other keys because the node is built with it, and before
        // any child, so a parent's index is lower than its children's. A missing name is reported
        // here, a bad one by ReadName.
        var nameNode = map.Get("name");
        var name = nameNode is null ? null : ReadName(nameNode, file);
        if (nameNode is null)
            Error(file, map, SceneCodes.ObjectShape, "an object needs a \"name\"");
        var node = NewNode(name ?? "", file, map.Line, template);
        // The node stays in the tree under an empty name, so its other keys are still checked.
        if (name is null)
            node.Broken = true;
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "name":
                    break;
                case "components":
                    ReadComponents(value, node, file, scope);
                    break;
                case "children":
                    ReadChildren(value, node, file, scope, template);
                    break;
                default:
                    // Tested before ReadPlacement so that a key the caller reads itself, such as
                    // "params", is not called unknown.
                    if (allowed is not null && allowed.Contains(key.Value))
                        break;
                    // False means only that the key is not a placement key. A bad value returns
                    // true after its own report, so one key does not give two mistakes.
                    if (!ReadPlacement(key, value, node, file))
                        Error(file, key, SceneCodes.UnknownKey, UnknownKey(key.Value, "object key", ObjectKeys));
                    break;
            }
        }
        return node;
    }

    /// <summary>tag, layer, active, position, rotation, scale: the keys a prefab instance may override too.</summary>
    private bool ReadPlacement(YScalar key, YNode value, ObjectNode node, string file)
    {
        // The result says whether the key belongs here, not whether its value was good. When a
        // value fails, the node keeps what it had, such as the placement its prefab gave it.
        if (key.Value is not ("tag" or "layer" or "active" or "position" or "rotation" or "scale"))
            return false;
        // Bind moves _bindings to the parameters in force where the value was written; the finally
        // block puts them back on each way out, so the next key is read with the right ones.
        var saved = _bindings;
        try
        {
            var where = key.Value;
            // Bind wants a scope to hand on, but placement values hold no paths, so what comes
            // back in it is not used.
            Scope? scope = null;
            // From here on value, file and where describe the place the value was written, so a
            // bad parameter is reported in the file that gave it. On false there is nothing to
            // set: the mistake is reported, or the parameter has no value in a prefab checked on
            // its own.
            if (!Bind(ref value, ref file, ref scope, ref where))
                return true;
            switch (key.Value)
            {
                case "tag":
                    // Text may hold "${name}" inside it, which Interpolate fills in. The number
                    // and boolean keys take a parameter only as the whole value, "$name".
                    if (value is YScalar { IsNull: false } tag)
                        node.Tag = Interpolate(tag, file, where);
                    else
                        Error(file, value, SceneCodes.BadValue, $"{where}: expected a tag name, got {value.Describe()}");
                    break;
                case "layer":
                    // 0 and 31 are both allowed. "32", "-1" and "1.5" are refused and leave the
                    // layer as it was.
                    if (value is YScalar l && int.TryParse(l.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer) && layer is >= 0 and <= 31)
                        node.Layer = layer;
                    else
                        Error(file, value, SceneCodes.BadValue, $"{where}: expected a whole number from 0 to 31, got {value.Describe()}");
                    break;
                case "active":
                    if (ReadBool(value) is { } active)
                        node.Active = active;
                    else
                        Error(file, value, SceneCodes.BadValue, $"{where}: expected true or false, got {value.Describe()}");
                    break;
                case "position":
                    // ReadVector has already reported a bad vector, so there is no else branch
                    // here or in the two cases below.
                    if (ReadVector(value, 3, where, file) is { } p)
                        node.Position = new Vector3(p[0], p[1], p[2]);
                    break;
                case "rotation":
                    if (ReadVector(value, 3, where, file) is { } r)
                        node.Rotation = MathUtil.FromEuler(new Vector3(r[0], r[1], r[2]));
                    break;
                // Only "scale" can get here, because of the test at the top. A key added to that
                // test needs a case of its own or it would set the scale.
                default:
                    if (ReadVector(value, 3, where, file) is { } s)
                        node.Scale = new Vector3(s[0], s[1], s[2]);
                    break;
            }
            return true;
        }
        finally
        {
            _bindings = saved;
        }
    }

    private string? ReadName(YNode value, string file)
    {
        // Returns null for a bad name, and also, without a report, for a parameter that has no
        // value while a prefab is checked on its own. ReadObject marks the node broken for either;
        // ReadInstance keeps the name the prefab gave.
        var saved = _bindings;
        try
        {
            var where = "name";
            Scope? scope = null;
            if (!Bind(ref value, ref file, ref scope, ref where))
                return null;
            // A quoted empty name ("") is not null, hence the separate length test.
            if (value is not YScalar { IsNull: false } s || s.Value.Length == 0)
            {
                Error(file, value, SceneCodes.ObjectShape, $"{where}: expected the object's name, got {value.Describe()}");
                return null;
            }
            var name = Interpolate(s, file, where);
            // Tested after the parameters are filled in, since one of them can bring in the slash:
            // "Door${n}" with n given as 1/2 becomes "Door1/2", which Resolve would split into two
            // names.
            if (name.Contains('/', StringComparison.Ordinal))
            {
                Error(file, value, SceneCodes.ObjectShape, $"name \"{name}\": object names cannot hold \"/\" (it separates the names in a path)");
                return null;
            }
            return name;
        }
        finally
        {
            _bindings = saved;
        }
    }

    private void ReadChildren(YNode value, ObjectNode node, string file, Scope scope, bool template)
    {
        // "children:" with nothing after it adds none and is no mistake.
        if (value is YScalar { IsNull: true })
            return;
        if (value is not YSequence seq)
        {
            Error(file, value, SceneCodes.ObjectShape, $"children: expected a list of objects, got {value.Describe()}");
            return;
        }
        // Appends to the list. For a prefab instance or an override, the new children follow those
        // the prefab made and do not replace them.
        foreach (var item in seq.Items)
            ReadObjectInto(node.Children, item, file, scope, template);
    }

    // ---- components -------------------------------------------------------------------------

    private void ReadComponents(YNode value, ObjectNode node, string file, Scope scope)
    {
        // Like ReadChildren, takes an empty value as no additions, and otherwise adds to the
        // components already there.
        if (value is YScalar { IsNull: true })
            return;
        if (value is not YSequence seq)
        {
            Error(file, value, SceneCodes.ObjectShape, $"components: expected a list of components, got {value.Describe()}");
            return;
        }
        foreach (var item in seq.Items)
        {
            if (item is not YMapping entry)
            {
                Error(file, item, SceneCodes.ObjectShape, $"expected a component (a mapping with \"type\"), got {item.Describe()}");
                continue;
            }
            var typeNode = entry.Get("type");
            if (typeNode is not YScalar { IsNull: false } typeName)
            {
                // Points at the value of "type" when one is written, and at the whole entry when
                // the key is missing.
                Error(file, (YNode?)typeNode ?? entry, SceneCodes.UnknownType, "a component needs \"type: ClassName\"");
                // Marks the object as lacking a component it was meant to have, so that a
                // reference to that component, or an override of it, is not reported as a further
                // mistake.
                node.Broken = true;
                continue;
            }
            var info = _source.Catalog.Find(typeName.Value, out var problem);
            if (info is null)
            {
                Error(file, typeName, SceneCodes.UnknownType, problem);
                node.Broken = true;
                continue;
            }
            // Keeps the scope of the text the entry is written in: a component that a scene adds
            // to a prefab instance belongs to the scene's scope, not the prefab's.
            var written = new ComponentNode(info, file, entry.Line, scope);
            // The component is added even when some of its fields fail: a bad field is reported
            // and skipped, and the object still has the component for references to find.
            ReadFields(entry, written, node, file, scope);
            node.Components.Add(written);
        }
    }

    /// <summary>Reads the fields of a component entry (all keys but "type"); a field set again
    /// (by an override) replaces what was set before.</summary>
    private void ReadFields(YMapping entry, ComponentNode written, ObjectNode node, string file, Scope scope)
    {
        // Serves both a component's first reading and a later OverrideComponent, which passes the
        // existing ComponentNode in again.
        var info = written.Info;
        foreach (var (key, fieldValue) in entry.Entries)
        {
            if (key.Value == "type")
                continue;
            var member = info.Member(key.Value);
            if (member is null)
            {
                var similar = info.SimilarMember(key.Value);
                Error(file, key, SceneCodes.UnknownField, similar is null
                    ? $"{info.Name} has no field \"{key.Value}\""
                    : $"{info.Name} has no field \"{key.Value}\" (did you mean \"{similar}\"?)");
                continue;
            }
            var where = $"{info.Name}.{member.Name}";
            // Checked before the value is read, so a read-only field gives this one mistake and
            // none about its value.
            if (member.ReadOnly)
            {
                Error(file, key, SceneCodes.FieldNotSettable, $"{where} is read-only");
                continue;
            }
            // Null means nothing to assign, which differs from ConstNode.Null, an explicit null.
            // An assignment made earlier then stays in force.
            var v = ReadValue(member.Type, fieldValue, where, file, scope, node.Template);
            if (v is null)
                continue;
            // Keeps one assignment per member, the last one read. If the prefab sets a speed of 2
            // and an override says 5, only the 5 is left, with the override's file and line for
            // later messages.
            written.Assignments.RemoveAll(a => a.Member.Name == member.Name);
            written.Assignments.Add(new Assignment(member, v, file, key.Line, key.Column));
        }
    }

    // ---- values -----------------------------------------------------------------------------

    private ValueNode? Fail(string file, YNode node, string where, string expected)
    {
        // Reports and returns null in one expression, so a reader can end with "return Fail(...)".
        Error(file, node, SceneCodes.BadValue, $"{where}: expected {expected}, got {node.Describe()}");
        return null;
    }

    private ValueNode? ReadValue(Type type, YNode node, string where, string file, Scope scope, bool template)
    {
        // Outside a prefab there are no parameters, so "$name" is an ordinary text and is read as
        // it stands.
        if (_bindings is null)
            return ReadValueAt(type, node, where, file, scope, template);
        var saved = _bindings;
        try
        {
            // Bind replaces the scope along with the node. When a scene gives a prefab's parameter
            // the path "Player", the prefab's "$target" is looked up among the scene's objects,
            // not inside the prefab.
            Scope? bound = scope;
            return Bind(ref node, ref file, ref bound, ref where) ? ReadValueAt(type, node, where, file, bound ?? scope, template) : null;
        }
        finally
        {
            // Without this, the next field or list item would be read with the parameters of
            // whoever gave this value.
            _bindings = saved;
        }
    }

    /// <summary>Reads a value written at <paramref name="node"/> of <paramref name="file"/>.</summary>
    private ValueNode? ReadValueAt(Type type, YNode node, string where, string file, Scope scope, bool template)
    {
        // Null is not tested for in a text field: whatever the scalar's Value holds becomes the
        // text.
        if (type == typeof(string))
        {
            return node is YScalar s
                ? new ConstNode(Interpolate(s, file, where))
                : Fail(file, node, where, "a text");
        }
        if (type == typeof(bool))
            return ReadBool(node) is { } b ? new ConstNode(b) : Fail(file, node, where, "true or false");
        if (type == typeof(float) || type == typeof(double))
        {
            // Both kinds are parsed as double. 1e39 is fine for a double field but is beyond
            // float.MaxValue, so a float field refuses it instead of getting infinity from the
            // cast.
            if (ReadNumber(node) is not { } d || type == typeof(float) && Math.Abs(d) > float.MaxValue)
                return Fail(file, node, where, "a number");
            return type == typeof(float) ? new ConstNode((float)d) : new ConstNode(d);
        }
        if (IntegerRange(type) is { } range)
        {
            // Only digits with an optional leading sign pass, so "5.0" and "1e3" are refused. The
            // range test comes before ChangeType, which would throw on a value too large for the
            // type: 256 for a byte is reported here.
            if (node is YScalar i && long.TryParse(i.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
                && whole >= range.Min && whole <= range.Max)
                return new ConstNode(Convert.ChangeType(whole, type, CultureInfo.InvariantCulture));
            return Fail(file, node, where, type == typeof(int) || type == typeof(long) ? "a whole number" : $"a whole number from {range.Min} to {range.Max}");
        }
        if (type.IsEnum)
            return ReadEnum(type, node, where, file);
        if (type == typeof(Vector2))
            return ReadVector(node, 2, where, file) is { } v2 ? new ConstNode(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3))
            return ReadVector(node, 3, where, file) is { } v3 ? new ConstNode(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4))
            return ReadVector(node, 4, where, file) is { } v4 ? new ConstNode(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion))
            return ReadVector(node, 3, where, file, "Euler angles") is { } e ? new ConstNode(MathUtil.FromEuler(new Vector3(e[0], e[1], e[2]))) : null;
        if (type == typeof(Color))
            return ReadColor(node, where, file);
        // An empty value sets null; anything else is read as the underlying type, with that type's
        // own checks.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return node is YScalar { IsNull: true } ? ConstNode.Null : ReadValue(inner, node, where, file, scope, template);
        // ReadOperation returns null both for an empty value and for a mistake, so the node is
        // looked at again: empty sets null, a mistake sets nothing.
        if (type == typeof(Operation))
            return ReadOperation(node, where, file, template) is { } op ? new ConstNode(op) : node is YScalar { IsNull: true } ? ConstNode.Null : null;
        if (type == typeof(UIEvent))
            return ReadEvent(node, where, file, template);
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            return ReadReference(type, node, where, file, scope);
        // A sprite needs only the picture's name and path; unlike ReadTexture, this does not ask
        // for its size.
        if (type == typeof(Sprite))
            return ReadAsset(node, where, file, picture: true) is { } sp ? new ConstNode(new Sprite(sp.Name, sp.Path)) : NullOrError(node);
        if (type == typeof(Texture2D))
            return ReadTexture(node, where, file);
        if (type == typeof(AudioClip))
            return ReadSound(node, where, file);
        if (type == typeof(Shader))
            return ReadShader(node, where, file);
        if (type.IsArray)
            return ReadArray(type, node, where, file, scope, template);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(type.GetGenericArguments()[0], node, where, file, scope, template);
            return items is null ? null : new ListNode(type, items);
        }
        // Reached by a type that none of the tests above takes. The fault lies in the choice of
        // field, hence FieldNotSettable and not BadValue.
        Error(file, node, SceneCodes.FieldNotSettable, $"{where}: a field of type {TypeName(type)} cannot be set from a scene file");
        return null;
    }

    private ConstNode? ReadShader(YNode node, string where, string file)
    {
        if (node is YScalar { IsNull: true })
            return ConstNode.Null;
        // The name is looked up as written, with no "${name}" replaced; a parameter can give the
        // whole value, which ReadValue has followed by now.
        if (node is YScalar s && Shader.Find(s.Value) is { } shader)
            return new ConstNode(shader);
        Error(file, node, SceneCodes.BadValue, $"{where}: {node.Describe()} is not a shader ({string.Join(", ", Shader.Names)})");
        return null;
    }

    /// <summary>
    /// For use after ReadAsset has returned null. An empty value becomes an explicit null; for
    /// anything else ReadAsset has reported the mistake, and null leaves the field unset.
    /// </summary>
    private static ConstNode? NullOrError(YNode node) => node is YScalar { IsNull: true } ? ConstNode.Null : null;

    /// <summary>
    /// The limits ReadValueAt checks before converting; null means the type is not read as a whole
    /// number. Enums are not matched, as the types are compared exactly. An ulong is not listed
    /// either and so ends at the "cannot be set" mistake; its top values do not fit the long used
    /// here.
    /// </summary>
    private static (long Min, long Max)? IntegerRange(Type type)
    {
        if (type == typeof(int)) return (int.MinValue, int.MaxValue);
        if (type == typeof(long)) return (long.MinValue, long.MaxValue);
        if (type == typeof(short)) return (short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (type == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (type == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (type == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        return null;
    }

    /// <summary>
    /// Accepts any letter case, and looks only at the text, so a quoted "true" counts too. Null
    /// stands for everything else, "yes" and "1" included, and the caller reports it.
    /// </summary>
    private static bool? ReadBool(YNode node)
    {
        if (node is not YScalar s)
            return null;
        if (string.Equals(s.Value, "true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (string.Equals(s.Value, "false", StringComparison.OrdinalIgnoreCase))
            return false;
        return null;
    }

    private static double? ReadNumber(YNode node)
    {
        if (node is not YScalar s || s.Value.Length == 0)
            return null;
        // The invariant culture makes "1.5" mean the same on every machine. Exponents are allowed,
        // thousands separators are not, and NaN and infinity are turned away by IsFinite.
        return double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;
    }

    private float[]? ReadVector(YNode node, int count, string where, string file, string? what = null)
    {
        // Callers ask for 2, 3 or 4 numbers; the last arm names the four.
        var names = count switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };
        var expected = $"a list of {count} numbers {names}" + (what is null ? "" : $" ({what} in degrees)");
        if (node is not YSequence seq || seq.Items.Count != count)
        {
            Fail(file, node, where, expected);
            return null;
        }
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            // A prefab may write one number of a vector as a parameter: [$x, $y, 400, 60].
            var item = seq.Items[i];
            // Bind overwrites what it is given, so each item works on copies; otherwise one
            // parameter's file and wording would stay on for the items after it.
            var itemFile = file;
            var itemWhere = where;
            if (_bindings is not null)
            {
                var saved = _bindings;
                Scope? scope = null;
                var bound = Bind(ref item, ref itemFile, ref scope, ref itemWhere);
                // Put back before the result is looked at, so the early return cannot leave the
                // wrong parameters behind. In [$x, 2, $z], both names are looked up in the same
                // prefab's parameters.
                _bindings = saved;
                if (!bound)
                    return null;
            }
            // One bad number drops the whole vector, so a position is never half set.
            if (ReadNumber(item) is not { } d || Math.Abs(d) > float.MaxValue)
            {
                Error(itemFile, item, SceneCodes.BadValue, $"{itemWhere}: expected a number, got {item.Describe()}");
                return null;
            }
            values[i] = (float)d;
        }
        return values;
    }

    private ValueNode? ReadColor(YNode node, string where, string file)
    {
        const string Expected = "a colour: [r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        // A value that starts with "#" is judged as hex only; if the digits are wrong it fails
        // here and is not tried as a list.
        if (node is YScalar s && s.Value.StartsWith('#'))
        {
            var hex = s.Value[1..];
            if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                // Moves the six digits up a byte and fills in full alpha, so both lengths unpack
                // alike: "#FF8000" becomes 0xFF8000FF, which gives red 1, green 128/255 (about
                // 0.5), blue 0 and alpha 1.
                if (hex.Length == 6)
                    rgba = (rgba << 8) | 0xFF;
                return new ConstNode(new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f));
            }
            return Fail(file, node, where, Expected);
        }
        if (node is not YSequence { Items.Count: 3 or 4 } seq)
            return Fail(file, node, where, Expected);
        // Alpha starts at 1, so a list of three numbers gives an opaque colour.
        var c = new float[] { 0, 0, 0, 1 };
        for (var i = 0; i < seq.Items.Count; i++)
        {
            // Items are not passed through Bind as in ReadVector: a parameter can stand for the
            // whole colour, but not for one component in the list.
            if (ReadNumber(seq.Items[i]) is not { } d)
                return Fail(file, seq.Items[i], where, "a number from 0 to 1");
            if (d is < 0 or > 1)
            {
                Error(file, seq.Items[i], SceneCodes.BadValue, $"{where}: colour components go from 0 to 1, got {seq.Items[i].Describe()} (for 0-255 values write \"#RRGGBB\")");
                return null;
            }
            c[i] = (float)d;
        }
        return new ConstNode(new Color(c[0], c[1], c[2], c[3]));
    }

    private ConstNode? ReadEnum(Type type, YNode node, string where, string file)
    {
        var names = Enum.GetNames(type);
        if (node is YScalar { IsNull: false } s)
        {
            // Only a [Flags] enum may take several names, as in "Left, Right"; for other enums the
            // whole text has to be one name.
            var parts = type.IsDefined(typeof(FlagsAttribute), false) ? s.Value.Split(',', StringSplitOptions.TrimEntries) : [s.Value];
            // The names are checked first because Enum.Parse would also accept numbers such as
            // "3". Case has to match, and each part has to be a declared name.
            if (parts.All(p => names.Contains(p, StringComparer.Ordinal)))
                return new ConstNode(Enum.Parse(type, string.Join(", ", parts), ignoreCase: false));
        }
        Error(file, node, SceneCodes.BadValue, $"{where}: {node.Describe()} is not a {type.Name} ({string.Join(", ", names)})");
        return null;
    }

    private Operation? ReadOperation(YNode node, string where, string file, bool template)
    {
        // An empty value returns null without a report, because its meaning depends on the caller:
        // a null field in ReadValueAt, a mistake inside an event's list.
        if (node is not YScalar { IsNull: false } s)
        {
            if (node is not YScalar)
                Fail(file, node, where, "an operation \"OBJECT Component.Method\"");
            return null;
        }
        try
        {
            var op = Operation.Parse(Interpolate(s, file, where));
            // A template is not among the scene's objects, so its operations are parsed, and their
            // mistakes reported, but they are not listed for the check against the built scene.
            if (!template)
                Operations.Add(new OperationUse(op, where, file, s.Line, s.Column));
            return op;
        }
        catch (FormatException ex)
        {
            // Operation.Parse reports bad text by throwing; its message becomes a mistake at this
            // line and reading goes on.
            Error(file, s, SceneCodes.BadValue, $"{where}: {ex.Message}");
            return null;
        }
    }

    private ValueNode? ReadEvent(YNode node, string where, string file, bool template)
    {
        // An empty value gives an event with no operations, not null.
        if (node is YScalar { IsNull: true })
            return new UIEventNode([]);
        if (node is not YSequence seq)
            return Fail(file, node, where, "a list of operations \"OBJECT Component.Method\"");
        var ops = new List<Operation>();
        // A mistake does not stop the loop, so the whole list is checked in one pass, but the
        // event is assigned only if each operation was good.
        var ok = true;
        foreach (var item in seq.Items)
        {
            // Has to be caught here, since ReadOperation says nothing about an empty value and the
            // event would be dropped without a reason given.
            if (item is YScalar { IsNull: true })
            {
                Error(file, item, SceneCodes.BadValue, $"{where}: expected an operation \"OBJECT Component.Method\", got nothing");
                ok = false;
                continue;
            }
            if (ReadOperation(item, where, file, template) is { } op)
                ops.Add(op);
            else
                ok = false;
        }
        return ok ? new UIEventNode([.. ops]) : null;
    }

    private ValueNode? ReadReference(Type type, YNode node, string where, string file, Scope scope)
    {
        // Only a GameObject field can hold a prefab; a mapping given to a component field falls
        // through to the "an object's path" mistake. "prefab" has to be the sole key, so no
        // parameters can be given and the template is made with the defaults.
        if (node is YMapping map && type == typeof(GameObject))
        {
            if (map.Entries.Count != 1 || map.Get("prefab") is not YScalar { IsNull: false } name)
                return Fail(file, node, where, "an object's path or \"prefab: NAME\"");
            var root = ReadTemplate(name.Value, name.Line, name.Column, file);
            // Fields naming the same prefab share one template root. Null means ReadTemplate found
            // no usable one, which was reported now or when the prefab was first named.
            return root is null ? null : new TemplateNode(root);
        }
        if (node is not YScalar s)
            return Fail(file, node, where, type == typeof(GameObject) ? "an object's path or \"prefab: NAME\"" : "an object's path");
        if (s.IsNull)
            return ConstNode.Null;
        if (s.Value == "/")
            return Fail(file, node, where, "an object's path");
        // Returned unresolved: a ReferenceNode says nothing yet about whether the object exists.
        // It carries the scope, file and line so that ResolveReferences can look it up and report
        // on it later.
        var reference = new ReferenceNode(Interpolate(s, file, where), type, where, file, s.Line, scope) { Column = s.Column };
        _references.Add(reference);
        return reference;
    }

    private (string Name, string Path)? ReadAsset(YNode node, string where, string file, bool picture)
    {
        // An empty value returns null silently, and the caller turns it into an explicit null
        // through NullOrError.
        if (node is not YScalar { IsNull: false } s)
        {
            if (node is not YScalar)
                Fail(file, node, where, picture ? "a picture name" : "a sound name");
            return null;
        }
        // Filled in before the lookup, so one prefab can choose its file by parameter:
        // "door_${colour}" with colour given as red looks for "door_red".
        var name = Interpolate(s, file, where);
        var path = picture
            ? _source.Pictures.Find(name, "picture", _source.DisplayFolder("pictures"), out var problem)
            : _source.Sounds.Find(name, "sound", _source.DisplayFolder("sounds"), out problem);
        if (path is null)
        {
            Error(file, s, SceneCodes.Asset, $"{where}: {problem}");
            return null;
        }
        return (name, path);
    }

    private ValueNode? ReadTexture(YNode node, string where, string file)
    {
        if (ReadAsset(node, where, file, picture: true) is not { } asset)
            return NullOrError(node);
        // The size is found while reading, so a picture that yields none is reported at the line
        // that names it. The node keeps the name and size, not the path.
        if (MediaHeaders.PictureSize(asset.Path, out var problem) is not { } size)
        {
            Error(file, node, SceneCodes.Asset, $"{where}: picture \"{asset.Name}\": {problem}");
            return null;
        }
        return new TextureNode(asset.Name, size.Width, size.Height);
    }

    private ConstNode? ReadSound(YNode node, string where, string file)
    {
        if (ReadAsset(node, where, file, picture: false) is not { } asset)
            return NullOrError(node);
        // As with textures, a sound whose length cannot be found is a mistake of the line that
        // names it.
        if (_source.SoundLength(asset.Path, out var problem) is not { } length)
        {
            Error(file, node, SceneCodes.Asset, $"{where}: sound \"{asset.Name}\": {problem}");
            return null;
        }
        return new ConstNode(new AudioClip(asset.Name, asset.Path, length));
    }

    private ValueNode? ReadArray(Type type, YNode node, string where, string file, Scope scope, bool template)
    {
        var element = type.GetElementType()!;
        // An array of arrays such as int[][] has rank 1 as well; its items come back through
        // ReadValue to this method.
        if (type.GetArrayRank() == 1)
        {
            var items = ReadItems(element, node, where, file, scope, template);
            return items is null ? null : new ArrayNode(element, items);
        }
        if (type.GetArrayRank() != 2)
        {
            Error(file, node, SceneCodes.FieldNotSettable, $"{where}: a field of type {TypeName(type)} cannot be set from a scene file");
            return null;
        }
        if (node is not YSequence rows)
            return Fail(file, node, where, "a list of rows, each a list of the same length");
        // The first row sets the width. No rows gives 0 columns; a first row that is not a list
        // gives -1, which no row's count can equal, so no row is accepted.
        var columns = rows.Items.Count == 0 ? 0 : rows.Items[0] is YSequence first ? first.Items.Count : -1;
        // Cells are laid out row by row: [[1, 2, 3], [4, 5, 6]] gives 2 rows, 3 columns and the
        // cells 1 to 6, with row r, column c at r * 3 + c.
        var cells = new List<ValueNode>();
        var ok = true;
        foreach (var row in rows.Items)
        {
            if (row is not YSequence r || r.Items.Count != columns)
            {
                // Max keeps the -1 marker out of the message.
                Fail(file, row, where, $"a row of {Math.Max(columns, 0)} items like the first");
                ok = false;
                continue;
            }
            var items = ReadItems(element, r, where, file, scope, template);
            if (items is null)
                ok = false;
            else
                cells.AddRange(items);
        }
        return ok ? new Array2DSpec(element, rows.Items.Count, Math.Max(columns, 0), [.. cells]) : null;
    }

    private ValueNode[]? ReadItems(Type element, YNode node, string where, string file, Scope scope, bool template)
    {
        if (node is not YSequence seq)
        {
            Fail(file, node, where, $"a list of {TypeName(element)}");
            return null;
        }
        // Slots of failed items stay null, but ok is then false and the array is not returned, so
        // a caller never sees a gap. An empty list gives an empty array, not null.
        var items = new ValueNode[seq.Items.Count];
        var ok = true;
        for (var i = 0; i < items.Length; i++)
        {
            // The index goes into the wording, as in "Spawner.points[2]". Each item goes through
            // ReadValue, so it may itself be a "$name" parameter.
            var item = ReadValue(element, seq.Items[i], $"{where}[{i}]", file, scope, template);
            if (item is null)
                ok = false;
            else
                items[i] = item;
        }
        return ok ? items : null;
    }

    internal static string TypeName(Type type)
    {
        // An array has one comma fewer than its rank: rank 1 gives "int[]", rank 2 "int[,]".
        if (type.IsArray)
            return TypeName(type.GetElementType()!) + (type.GetArrayRank() == 1 ? "[]" : "[" + new string(',', type.GetArrayRank() - 1) + "]");
        if (!type.IsGenericType)
        {
            return Type.GetTypeCode(type) switch
            {
                TypeCode.String => "string",
                TypeCode.Boolean => "bool",
                TypeCode.Int32 => "int",
                TypeCode.Int64 => "long",
                TypeCode.Single => "float",
                TypeCode.Double => "double",
                TypeCode.Byte => "byte",
                _ => type.Name,
            };
        }
        // The runtime name of a generic type ends in a backtick and its argument count; cutting
        // there turns "List`1" into "List", and the arguments are added to make "List<float>".
        var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }

    private static string UnknownKey(string key, string what, string[] known)
    {
        // Suggests a key only when the letter case alone is wrong: "Position" leads to "position",
        // while a misspelt "positon" gets the full list of known keys.
        var similar = known.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
        return similar is null
            ? $"unknown {what} \"{key}\" (known: {string.Join(", ", known)})"
            : $"unknown {what} \"{key}\" (did you mean \"{similar}\"?)";
    }
}
