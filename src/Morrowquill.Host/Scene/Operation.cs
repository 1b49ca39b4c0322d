using System.Globalization;
using System.Reflection;

namespace Morrowquill.Host.Scene;

/// <summary>
/// A public operation of a component, named by content: the object's path, the component's
/// type name and the method's name, with at most one constant argument. Buttons, story
/// <c>call</c> commands, animation events and the runner's <c>call</c> all go through this, so
/// they find and run operations in exactly the same way.
/// </summary>
/// <remarks>
/// Written in content as <c>PATH Component.Method</c> or <c>PATH Component.Method(ARG)</c>. The
/// method may also be a timed sequence of a behaviour (a method returning <c>IEnumerator&lt;Wait&gt;</c>,
/// public or private): the operation then starts it on that behaviour, as the behaviour's own
/// StartCoroutine would, and it runs until it ends or the object is deactivated or destroyed.
/// </remarks>
public sealed record Operation(string ObjectPath, string ComponentName, string MethodName, string? Argument = null)
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>Parses <c>PATH Component.Method</c> (an argument in brackets is optional).</summary>
    public static Operation Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        var space = trimmed.LastIndexOf(' ');
        if (space <= 0)
            throw new FormatException($"\"{text}\" is not \"OBJECT Component.Method\"");
        var path = trimmed[..space].Trim();
        var call = trimmed[(space + 1)..];
        string? argument = null;
        var open = call.IndexOf('(', StringComparison.Ordinal);
        if (open >= 0)
        {
            if (!call.EndsWith(')'))
                throw new FormatException($"\"{text}\": the argument needs a closing bracket");
            argument = call[(open + 1)..^1];
            call = call[..open];
        }
        var dot = call.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == call.Length - 1)
            throw new FormatException($"\"{text}\" is not \"OBJECT Component.Method\"");
        return new Operation(path, call[..dot], call[(dot + 1)..], argument);
    }

    /// <summary>The component type and method this operation names, checked without any object:
    /// null when they fit, else what is wrong.</summary>
    public string? CheckAgainst(Type componentType)
    {
        var method = FindMethod(componentType, out var problem);
        return method is null ? problem : null;
    }

    /// <summary>Finds the type of a component by its name among the given types.</summary>
    public static bool NameMatches(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>Runs the operation; throws with a clear message when its target is missing.</summary>
    public void Invoke(World world)
    {
        var obj = world.FindByPath(ObjectPath) ?? world.TryFind(ObjectPath)
            ?? throw new ObjectNotFoundException($"no object at \"{ObjectPath}\"");
        Component? component = null;
        foreach (var c in obj.Components)
        {
            if (!c.IsDestroyed && NameMatches(c.GetType(), ComponentName))
            {
                component = c;
                break;
            }
        }
        if (component is null)
            throw new MissingComponentException($"\"{obj.Path}\" has no {ComponentName} component");
        var method = FindMethod(component.GetType(), out var problem) ?? throw new MissingMethodException(problem);
        var parameters = method.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : [Convert(Argument!, parameters[0].ParameterType)];
        try
        {
            var result = method.Invoke(component, args);
            if (result is IEnumerator<Timing.Wait> routine && component is Behaviour behaviour)
                world.Coroutines.Start(behaviour, routine);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    /// <summary>Runs the operation and logs any failure as an error line; returns whether it ran cleanly.</summary>
    public bool TryInvoke(World world, string caller)
    {
        try
        {
            Invoke(world);
            return true;
        }
        catch (Exception ex)
        {
            world.Log.Error($"{caller} {this}: {ex.Message}");
            return false;
        }
    }

    private MethodInfo? FindMethod(Type type, out string problem)
    {
        var candidates = type.GetMethods(PublicInstance).Where(m => m.Name == MethodName && !m.IsSpecialName).ToList();
        if (candidates.Count == 0 && typeof(Behaviour).IsAssignableFrom(type))
        {
            // A behaviour's private timed sequences are started by name, as content does.
            candidates = TimedSequences(type).Where(m => m.Name == MethodName).ToList();
        }
        if (candidates.Count == 0)
        {
            problem = $"{type.Name} has no public operation {MethodName}";
            return null;
        }
        var wanted = Argument is null ? 0 : 1;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == wanted && (wanted == 0 || IsSupported(ps[0].ParameterType) && CanConvert(Argument!, ps[0].ParameterType)))
            {
                problem = "";
                return m;
            }
        }
        problem = Argument is null
            ? $"{type.Name}.{MethodName} needs an argument"
            : $"{type.Name}.{MethodName} takes no argument \"{Argument}\" (a string, whole number, number or true/false)";
        return null;
    }

    private static IEnumerable<MethodInfo> TimedSequences(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType == typeof(IEnumerator<Timing.Wait>))
                    yield return m;
            }
        }
    }

    private static bool IsSupported(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool);

    private static bool CanConvert(string text, Type t)
    {
        try
        {
            _ = Convert(text, t);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static object Convert(string text, Type t)
    {
        if (t == typeof(string))
            return text;
        if (t == typeof(int))
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new FormatException(text);
        if (t == typeof(float))
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException(text);
        if (t == typeof(bool))
            return bool.TryParse(text, out var b) ? b : throw new FormatException(text);
        throw new FormatException(t.Name);
    }

    public override string ToString() =>
        Argument is null ? $"{ObjectPath} {ComponentName}.{MethodName}" : $"{ObjectPath} {ComponentName}.{MethodName}({Argument})";
}
