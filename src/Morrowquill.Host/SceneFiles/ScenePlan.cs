using System.Reflection;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Logging;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.SceneFiles;

/// <summary>
/// A checked scene file. <see cref="Build(World)"/> makes its objects in file order (each object's
/// components, then its children), sets the fields, switches off the inactive objects, then
/// lets components check their own content; any mistake found then stops the load.
/// </summary>
internal sealed class ScenePlan : IScenePlan
{
    private readonly List<ObjectNode> _roots;
    private readonly int _nodeCount;
    private readonly List<ObjectNode> _templates;
    private readonly List<OperationUse> _operations;
    private readonly GameLog _log;

    /// <summary>Whether a method fits an operation depends only on the type, the method's name and
    /// the argument: scenes name the same few operations on many objects.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, string?), string?> MethodProblems = new();

    public ScenePlan(string file, List<ObjectNode> roots, int nodeCount, List<ObjectNode> templates, List<OperationUse> operations, GameLog log)
    {
        File = file;
        _roots = roots;
        _nodeCount = nodeCount;
        _templates = templates;
        _operations = operations;
        _log = log;
    }

    /// <summary>The scene file, as messages name it.</summary>
    public string File { get; }

    /// <summary>How many objects one build makes (templates included).</summary>
    public int ObjectCount => _nodeCount;

    public void Build(World world) => Build(world, checkOnly: false);

    /// <summary>Builds the scene; with <paramref name="checkOnly"/> paths to objects kept from
    /// earlier scenes are not required (a tool checks scenes without playing up to them).</summary>
    internal void Build(World world, bool checkOnly)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ctx = new BuildContext(world, _nodeCount, checkOnly);
        var made = new List<(ComponentNode Written, Component Component)>(_nodeCount * 2);
        var inactive = new List<GameObject>();
        ctx.TemplateBuilder = root => Create(ctx, root, null, made, inactive);
        foreach (var root in _roots)
            Create(ctx, root, null, made, inactive);
        foreach (var template in _templates)
            ctx.Template(template);

        foreach (var (written, component) in made)
        {
            foreach (var a in written.Assignments)
            {
                try
                {
                    a.Member.Set(component, a.Value.Create(ctx));
                }
                catch (Exception ex)
                {
                    ctx.Errors.Add(ContentDiagnostic.Error(a.File, a.Line, a.Column, SceneCodes.Build, $"{written.Info.Name}.{a.Member.Name}: {Describe(ex)}"));
                }
            }
        }
        foreach (var obj in inactive)
            obj.SetActive(false);

        CheckOperations(ctx);
        foreach (var (written, component) in made)
        {
            if (component is not IContentChecked checkedComponent)
                continue;
            try
            {
                checkedComponent.CheckContent(new ContentCheck(world, written.File, written.Line, ctx.Errors,
                    p => ContentDiagnosticLog.Write(_log, ContentDiagnostic.Warning(written.File, written.Line, 0, SceneCodes.ComponentWarning, p))));
            }
            catch (Exception ex)
            {
                ctx.Errors.Add(ContentDiagnostic.Error(written.File, written.Line, 0, SceneCodes.ComponentCheck, $"{written.Info.Name}: its content check failed: {Describe(ex)}"));
            }
        }
        if (ctx.Errors.Count > 0)
            throw new ContentException(SortByPlace(ctx.Errors));
    }

    private GameObject Create(BuildContext ctx, ObjectNode node, GameObject? parent, List<(ComponentNode, Component)> made, List<GameObject> inactive)
    {
        var world = ctx.World;
        GameObject obj;
        if (!node.Template)
        {
            obj = world.CreateObject(node.Name, parent?.Transform);
        }
        else if (parent is null)
        {
            obj = world.CreateTemplate(node.Name);
        }
        else
        {
            // Every object of a template is a template, so nothing below it registers or runs.
            obj = new GameObject(world, node.Name) { IsTemplate = true };
            obj.Transform.SetParentInitial(parent.Transform);
        }
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        obj.WrittenAt = (node.File, node.Line);
        var t = obj.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        ctx.Objects[node.Index] = obj;
        foreach (var written in node.Components)
        {
            try
            {
                var component = written.Info.Create();
                obj.AddComponent(component);
                made.Add((written, component));
            }
            catch (Exception ex)
            {
                ctx.Errors.Add(ContentDiagnostic.Error(written.File, written.Line, 0, SceneCodes.Build, $"{written.Info.Name} cannot be created: {Describe(ex)}"));
            }
        }
        if (!node.Active)
            inactive.Add(obj);
        foreach (var child in node.Children)
            Create(ctx, child, obj, made, inactive);
        return obj;
    }

    /// <summary>
    /// Operations the file names (button clicks, operation fields) must name a component and a
    /// method that exist. An object that is not there yet may still come (kept from an earlier
    /// scene, made at run time), so that is a warning; a wrong component or method is an error.
    /// </summary>
    private void CheckOperations(BuildContext ctx)
    {
        if (_operations.Count == 0)
            return;
        Dictionary<string, GameObject>? byName = null;
        foreach (var use in _operations)
        {
            var op = use.Operation;
            var obj = ctx.World.FindByPath(op.ObjectPath);
            if (obj is null)
            {
                if (byName is null)
                {
                    byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
                    foreach (var o in ctx.World.AllObjects())
                        byName.TryAdd(o.Name, o);
                }
                byName.TryGetValue(op.ObjectPath, out obj);
            }
            var where = $"{use.Where}: \"{op}\"";
            if (obj is null)
            {
                if (!ctx.CheckOnly)
                    ContentDiagnosticLog.Write(_log, ContentDiagnostic.Warning(use.File, use.Line, use.Column, SceneCodes.OperationLater, $"{where}: no object \"{op.ObjectPath}\" now; it must be there when the operation runs"));
                continue;
            }
            var component = obj.Components.FirstOrDefault(c => Operation.NameMatches(c.GetType(), op.ComponentName));
            if (component is null)
            {
                ctx.Errors.Add(ContentDiagnostic.Error(use.File, use.Line, use.Column, SceneCodes.Operation, $"{where}: \"{obj.Path}\" has no {op.ComponentName} component"));
                continue;
            }
            var key = (component.GetType(), op.MethodName, op.Argument);
            if (!MethodProblems.TryGetValue(key, out var problem))
                MethodProblems[key] = problem = op.CheckAgainst(component.GetType());
            if (problem is not null)
                ctx.Errors.Add(ContentDiagnostic.Error(use.File, use.Line, use.Column, SceneCodes.Operation, $"{where}: {problem}"));
        }
    }

    /// <summary>Orders mistakes by file (as first met) and line, keeping the order of those at one place.</summary>
    private static List<ContentDiagnostic> SortByPlace(List<ContentDiagnostic> errors)
    {
        var files = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in errors)
            files.TryAdd(e.File, files.Count);
        return errors.Select((d, index) => (d, index)).OrderBy(e => files[e.d.File]).ThenBy(e => e.d.Line).ThenBy(e => e.index).Select(e => e.d).ToList();
    }

    private static string Describe(Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner })
            ex = inner;
        return ex.Message;
    }
}
