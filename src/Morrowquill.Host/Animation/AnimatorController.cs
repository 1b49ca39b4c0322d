using System.Globalization;

namespace Morrowquill.Host.Animation;

/// <summary>The kind of an animation-controller parameter.</summary>
public enum ParameterKind
{
    Bool,
    Float,
    Int,
    Trigger,
}

/// <summary>A procedural motion that a state plays on the parts of a figure.</summary>
public enum Motion
{
    /// <summary>Holds the rest pose.</summary>
    None,
    /// <summary>Breathing: a slow bob of the body and a slight sway of the arms.</summary>
    Idle,
    /// <summary>A walk cycle: legs and arms swing in opposite phase, the body bobs.</summary>
    Walk,
    /// <summary>A press: the right arm reaches forward and comes back.</summary>
    Press,
    /// <summary>A dance: the body turns and hops, arms up.</summary>
    Dance,
    /// <summary>A wave of the right arm.</summary>
    Wave,
}

/// <summary>One state: a name, its motion and how it plays.</summary>
public sealed record AnimatorStateDef(string Name, Motion Motion, float Speed, float Length, bool Loop);

/// <summary>One condition of a transition.</summary>
public sealed record ConditionDef(string Parameter, string Op, float Value);

/// <summary>A transition from a state (or from any state) to another when all conditions hold.</summary>
public sealed record TransitionDef(string From, string To, IReadOnlyList<ConditionDef> Conditions, bool AfterEnd);

/// <summary>An operation run when a state's play time passes a point (in seconds).</summary>
public sealed record AnimationEventDef(string State, float Time, Morrowquill.Host.Scene.Operation Operation);

/// <summary>
/// The parsed form of an animator's content lines. The text forms are:
/// <list type="bullet">
/// <item>parameter: <c>andar: bool</c>, <c>velx: float = 0.5</c>, <c>count: int</c>, <c>go: trigger</c></item>
/// <item>state: <c>Walk: walk speed=1.5</c>, <c>Pulsar: press length=1 loop=false</c> (the first state is the entry)</item>
/// <item>transition: <c>Idle -> Walk when andar</c>, <c>Walk -> Idle when !andar</c>,
/// <c>Any -> Pulsar when pulsar</c>, <c>Pulsar -> Idle after end</c>, conditions joined by <c>&amp;&amp;</c>,
/// comparisons <c>&gt; &lt; == !=</c> on numbers</item>
/// <item>event: <c>Pulsar 0.5: Player PositionPlayer.ActivarPos</c></item>
/// </list>
/// </summary>
public sealed class AnimatorController
{
    public Dictionary<string, (ParameterKind Kind, float Default)> Parameters { get; } = new(StringComparer.Ordinal);

    public List<AnimatorStateDef> States { get; } = [];

    public List<TransitionDef> Transitions { get; } = [];

    public List<AnimationEventDef> Events { get; } = [];

    /// <summary>Parses the content lines; every mistake is added to <paramref name="errors"/>.</summary>
    public static AnimatorController Parse(IEnumerable<string> parameters, IEnumerable<string> states,
        IEnumerable<string> transitions, IEnumerable<string> events, List<string> errors)
    {
        var c = new AnimatorController();
        foreach (var line in parameters)
            c.ParseParameter(line, errors);
        foreach (var line in states)
            c.ParseState(line, errors);
        foreach (var line in transitions)
            c.ParseTransition(line, errors);
        foreach (var line in events)
            c.ParseEvent(line, errors);
        return c;
    }

    public AnimatorStateDef? FindState(string name) => States.Find(s => s.Name == name);

    private void ParseParameter(string line, List<string> errors)
    {
        var (name, rest) = SplitColon(line);
        if (name.Length == 0)
        {
            errors.Add($"parameter \"{line}\": expected \"NAME: bool|float|int|trigger [= VALUE]\"");
            return;
        }
        var parts = rest.Split('=', 2, StringSplitOptions.TrimEntries);
        if (!Enum.TryParse<ParameterKind>(parts[0], ignoreCase: true, out var kind))
        {
            errors.Add($"parameter \"{line}\": unknown kind \"{parts[0]}\" (bool, float, int or trigger)");
            return;
        }
        var value = 0f;
        if (parts.Length == 2)
        {
            if (kind is ParameterKind.Bool or ParameterKind.Trigger)
            {
                if (!bool.TryParse(parts[1], out var b))
                {
                    errors.Add($"parameter \"{line}\": \"{parts[1]}\" is not true or false");
                    return;
                }
                value = b ? 1f : 0f;
            }
            else if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out value))
            {
                errors.Add($"parameter \"{line}\": \"{parts[1]}\" is not a number");
                return;
            }
        }
        if (!Parameters.TryAdd(name, (kind, value)))
            errors.Add($"parameter \"{name}\" is declared twice");
    }

    private void ParseState(string line, List<string> errors)
    {
        var (name, rest) = SplitColon(line);
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (name.Length == 0 || words.Length == 0 || !Enum.TryParse<Motion>(words[0], ignoreCase: true, out var motion))
        {
            errors.Add($"state \"{line}\": expected \"NAME: none|idle|walk|press|dance|wave [speed=S] [length=L] [loop=true|false]\"");
            return;
        }
        var speed = 1f;
        var length = motion is Motion.Press ? 1f : motion is Motion.Dance ? 2f : 1f;
        var loop = motion is not Motion.Press;
        foreach (var word in words.Skip(1))
        {
            var kv = word.Split('=', 2);
            var ok = kv.Length == 2 && kv[0] switch
            {
                "speed" => float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out speed),
                "length" => float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out length) && length > 0f,
                "loop" => bool.TryParse(kv[1], out loop),
                _ => false,
            };
            if (!ok)
                errors.Add($"state \"{line}\": cannot read \"{word}\"");
        }
        if (FindState(name) is not null)
            errors.Add($"state \"{name}\" is declared twice");
        else
            States.Add(new AnimatorStateDef(name, motion, speed, length, loop));
    }

    private void ParseTransition(string line, List<string> errors)
    {
        var arrow = line.IndexOf("->", StringComparison.Ordinal);
        if (arrow < 0)
        {
            errors.Add($"transition \"{line}\": expected \"FROM -> TO when CONDITION\" or \"FROM -> TO after end\"");
            return;
        }
        var from = line[..arrow].Trim();
        var rest = line[(arrow + 2)..].Trim();
        string to;
        var conditions = new List<ConditionDef>();
        var afterEnd = false;
        var when = rest.IndexOf(" when ", StringComparison.Ordinal);
        var after = rest.IndexOf(" after end", StringComparison.Ordinal);
        if (when >= 0)
        {
            to = rest[..when].Trim();
            foreach (var part in rest[(when + 6)..].Split("&&", StringSplitOptions.TrimEntries))
            {
                var cond = ParseCondition(part, line, errors);
                if (cond is not null)
                    conditions.Add(cond);
            }
        }
        else if (after >= 0)
        {
            to = rest[..after].Trim();
            afterEnd = true;
        }
        else
        {
            errors.Add($"transition \"{line}\": needs \"when CONDITION\" or \"after end\"");
            return;
        }
        if (from != "Any" && FindState(from) is null)
            errors.Add($"transition \"{line}\": no state \"{from}\"");
        if (FindState(to) is null)
            errors.Add($"transition \"{line}\": no state \"{to}\"");
        Transitions.Add(new TransitionDef(from, to, conditions, afterEnd));
    }

    private ConditionDef? ParseCondition(string text, string line, List<string> errors)
    {
        foreach (var op in new[] { "==", "!=", ">", "<" })
        {
            var at = text.IndexOf(op, StringComparison.Ordinal);
            if (at < 0)
                continue;
            var name = text[..at].Trim();
            var valueText = text[(at + op.Length)..].Trim();
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                errors.Add($"transition \"{line}\": \"{valueText}\" is not a number");
                return null;
            }
            return CheckParameter(name, line, errors) ? new ConditionDef(name, op, value) : null;
        }
        var negated = text.StartsWith('!');
        var param = negated ? text[1..].Trim() : text;
        return CheckParameter(param, line, errors) ? new ConditionDef(param, negated ? "false" : "true", 0f) : null;
    }

    private bool CheckParameter(string name, string line, List<string> errors)
    {
        if (Parameters.ContainsKey(name))
            return true;
        errors.Add($"transition \"{line}\": no parameter \"{name}\"");
        return false;
    }

    private void ParseEvent(string line, List<string> errors)
    {
        var (head, rest) = SplitColon(line);
        var words = head.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2 || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var time))
        {
            errors.Add($"event \"{line}\": expected \"STATE SECONDS: OBJECT Component.Method\"");
            return;
        }
        if (FindState(words[0]) is null)
            errors.Add($"event \"{line}\": no state \"{words[0]}\"");
        try
        {
            Events.Add(new AnimationEventDef(words[0], time, Morrowquill.Host.Scene.Operation.Parse(rest)));
        }
        catch (FormatException ex)
        {
            errors.Add($"event \"{line}\": {ex.Message}");
        }
    }

    private static (string Name, string Tail) SplitColon(string line)
    {
        var colon = line.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? ("", line.Trim()) : (line[..colon].Trim(), line[(colon + 1)..].Trim());
    }
}
