namespace Morrowquill.Host.Scene;

/// <summary>
/// Scene loads by name: a request waits for the start of the next frame (the last request of a
/// frame wins); a load reads and checks the file before anything is dropped, so a scene with
/// mistakes leaves the current one in place, then drops every object not kept across loads,
/// builds the new objects and runs their creation hooks in file order.
/// </summary>
internal sealed class SceneLoader(World world, ObjectStore objects, BehaviourLifecycle lifecycle, DestroyQueue destroys)
{
    public string? Pending { get; private set; }

    public string ActiveSceneName { get; private set; } = "";

    public ContentException? LastContentError { get; private set; }

    public void Request(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Refuse("LoadScene: the scene name is empty; the current scene stays");
            return;
        }
        if (world.Scenes is null || !world.Scenes.Exists(name))
        {
            Refuse($"LoadScene: no scene named \"{name}\"; the current scene stays");
            return;
        }
        Pending = name;
    }

    /// <summary>Loads the scene asked for during the last frame, if any (frame step 1).</summary>
    public void ApplyPending()
    {
        if (Pending is null)
            return;
        var name = Pending;
        Pending = null;
        LoadNow(name);
    }

    public bool LoadNow(string name)
    {
        var scenes = world.Scenes ?? throw new InvalidOperationException("this world has no scene source");
        IScenePlan plan;
        try
        {
            plan = scenes.Prepare(name);
        }
        catch (ContentException ex)
        {
            Fail(ex);
            return false;
        }
        DropUnkept();
        ActiveSceneName = name;
        lifecycle.BeginBatch();
        try
        {
            plan.Build(world);
        }
        catch (ContentException ex)
        {
            // Found only once the objects exist (bindings to kept objects, story files): the
            // half-built scene is dropped so nothing of it runs.
            lifecycle.AbandonBatch();
            DropUnkept();
            Fail(ex);
            return false;
        }
        finally
        {
            if (lifecycle.InBatch)
                lifecycle.EndBatch();
        }
        SceneLoaded?.Invoke(name);
        return true;
    }

    public event Action<string>? SceneLoaded;

    /// <summary>A load that cannot even be asked for is a content error like a scene that fails to
    /// load: logged, and kept so that a run ends with the content error's exit code.</summary>
    private void Refuse(string problem)
    {
        world.Log.Error(problem);
        LastContentError = new ContentException(problem);
    }

    private void DropUnkept()
    {
        var roots = objects.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].KeepAcrossLoads)
                destroys.DestroyNow(roots[i]);
        }
    }

    private void Fail(ContentException ex)
    {
        LastContentError = ex;
        // One error line per mistake, so every line of the log that reports one starts with "error: ".
        foreach (var diagnostic in ex.Diagnostics)
            Diagnostics.ContentDiagnosticLog.Write(world.Log, diagnostic);
    }
}
