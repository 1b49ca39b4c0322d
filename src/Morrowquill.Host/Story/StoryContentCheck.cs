using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Story;

/// <summary>
/// A behaviour that talks to the story: the messages it may send and the flowchart booleans it
/// reads, as its content fields set them. The scene's content check uses this to warn about a
/// message no flowchart handles and a boolean no flowchart declares.
/// </summary>
/// <remarks>
/// Implementing this interface also enlists the behaviour in the content check. A behaviour
/// that implements <see cref="IContentChecked.CheckContent"/> itself calls
/// <see cref="StoryContentCheck.Enlist"/> from it.
/// </remarks>
public interface IStoryMessages : IContentChecked
{
    /// <summary>The messages the behaviour broadcasts or sends (empty texts are skipped).</summary>
    IEnumerable<string> SentMessages => [];

    /// <summary>The booleans the behaviour reads, with the flowchart it reads them from (null when its field is unset).</summary>
    IEnumerable<(Flowchart? Flowchart, string Variable)> ReadBooleans => [];

    void IContentChecked.CheckContent(ContentCheck check) => StoryContentCheck.Enlist(check, this as Component);
}

/// <summary>
/// The scene-wide story check, run once a scene is built: one warning line for each message the
/// scene sends that no flowchart handles, and for each flowchart boolean that a behaviour reads
/// and its flowchart does not declare. The scene still loads.
/// </summary>
public static class StoryContentCheck
{
    /// <summary>
    /// Asks for the check of the scene being loaded, once it is built; the warnings about what
    /// <paramref name="component"/> sends or reads go to <paramref name="check"/>, so they name
    /// its place in the scene file.
    /// </summary>
    public static void Enlist(ContentCheck check, Component? component)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.World.Service<StoryService>().EnlistSceneCheck(component, check.Warning);
    }

    /// <summary>The warnings for the objects of the world's current scene (handlers may be kept objects too).</summary>
    public static IReadOnlyList<string> Run(World world) => Collect(world).Select(w => w.Text).ToList();

    /// <summary>The warnings, each with the component it is about.</summary>
    internal static List<(Component About, string Text)> Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scene = world.ActiveSceneName;
        var flowcharts = new List<Flowchart>();
        var sent = new List<(string Message, Component From, string By)>();
        var reads = new List<(Flowchart? Flowchart, string Variable, Component From, string By)>();
        foreach (var obj in world.AllObjects())
        {
            foreach (var component in obj.Components)
            {
                if (component.IsDestroyed)
                    continue;
                if (component is Flowchart f)
                    flowcharts.Add(f);
                if (obj.SceneName != scene)
                    continue;
                var by = $"\"{obj.Path}\" ({component.GetType().Name})";
                if (component is Flowchart flowchart)
                    CollectSent(flowchart, sent);
                if (component is IStoryMessages messages)
                {
                    foreach (var m in messages.SentMessages)
                    {
                        if (!string.IsNullOrEmpty(m))
                            sent.Add((m, component, by));
                    }
                    foreach (var (fc, variable) in messages.ReadBooleans)
                    {
                        if (!string.IsNullOrEmpty(variable))
                            reads.Add((fc, variable, component, by));
                    }
                }
            }
        }
        var warnings = new List<(Component, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (message, from, by) in sent)
        {
            if (seen.Add(message) && !flowcharts.Any(f => f.HasBlockFor(message)))
                warnings.Add((from, $"message \"{message}\" is sent by {by} and no flowchart handles it"));
        }
        var seenReads = new HashSet<(Flowchart?, string)>();
        foreach (var (flowchart, variable, from, by) in reads)
        {
            if (!seenReads.Add((flowchart, variable)))
                continue;
            if (flowchart is null || flowchart.IsDestroyed)
                warnings.Add((from, $"{by} reads boolean \"{variable}\" but names no flowchart"));
            else if (!flowchart.Declares(variable))
                warnings.Add((from, $"{by} reads boolean \"{variable}\" of flowchart \"{flowchart.GameObject.Path}\", which does not declare it"));
        }
        return warnings;
    }

    private static void CollectSent(Flowchart flowchart, List<(string, Component, string)> sent)
    {
        foreach (var command in flowchart.Program.AllCommands())
        {
            // Messages sent to one flowchart are checked by the sending flowchart's own check.
            if (command is BroadcastCommand b)
                sent.Add((b.Message, flowchart, $"flowchart \"{flowchart.GameObject.Path}\" ({flowchart.SourceLabel}:{command.Line})"));
        }
    }
}
