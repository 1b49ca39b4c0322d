namespace Morrowquill.Host.Scene;

/// <summary>
/// One tick of the world, in this order:
/// <list type="number">
/// <item>a scene load asked for during the last frame;</item>
/// <item>first-frame hooks (Start) of behaviours that have not started;</item>
/// <item>physics steps at a fixed 0.02 s: FixedUpdate, then trigger enter/leave events;</item>
/// <item>input: the input phase, the pointer ray and its press/enter/leave/up events, the
/// interface, then navigation agents move;</item>
/// <item>every-frame hooks (Update), then timed sequences resume, then the story;</item>
/// <item>animation controllers and root motion, audio;</item>
/// <item>after-every-frame hooks (LateUpdate), camera rigs, the screen fade, particles (the
/// window draws after the tick returns, the GUI pass included);</item>
/// <item>deferred destroys, then the preference store is written if it changed.</item>
/// </list>
/// </summary>
internal sealed class FrameLoop(World world, BehaviourLifecycle lifecycle, SceneLoader scenes, DestroyQueue destroys, PhaseHandlers phases)
{
    private float _fixedAccumulator;
    private bool _stepped;

    public void Step(float deltaTime)
    {
        if (deltaTime < 0f || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "frame time must be finite and not negative");
        var time = world.Time;
        time.UnscaledDeltaTime = deltaTime;
        time.DeltaTime = deltaTime * time.TimeScale;
        if (_stepped)
        {
            time.Time += time.DeltaTime;
            time.UnscaledTime += deltaTime;
        }
        _stepped = true;

        // 1. A scene load asked for during the last frame.
        scenes.ApplyPending();

        // 2. First-frame hooks.
        lifecycle.RunStarts();

        // 3. Fixed physics steps.
        StepPhysics();

        // 4. Pointer.
        phases.Run(FramePhase.Input);
        world.Input.BeginFrame();
        phases.Run(FramePhase.Pointer);

        // Navigation agents advance before the every-frame hooks, so a behaviour reads this
        // frame's simulated position in Update and the root-motion step below moves the object
        // there (a controller that follows its agent sees one step of difference, not none).
        phases.Run(FramePhase.Navigation);

        // 5. Every-frame hooks, then timed sequences.
        lifecycle.RunUpdate();
        world.Coroutines.Resume();
        phases.Run(FramePhase.Story);

        // 6. Animation, then root motion.
        phases.Run(FramePhase.Motion);

        // 7. After-every-frame hooks (the window draws after this step returns).
        lifecycle.RunLateUpdate();
        phases.Run(FramePhase.Late);

        // 8. Deferred destroys, then the preference store.
        destroys.Apply();
        if (world.Prefs.IsDirty)
            world.SavePrefs();
        time.FrameCount++;
    }

    private void StepPhysics()
    {
        var time = world.Time;
        _fixedAccumulator += time.DeltaTime;
        var steps = 0;
        var frameDelta = time.DeltaTime;
        while (_fixedAccumulator >= time.FixedDeltaTime - 1e-6f && steps < World.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= time.FixedDeltaTime;
            time.DeltaTime = time.FixedDeltaTime;
            lifecycle.RunFixedUpdate();
            phases.Run(FramePhase.FixedStep);
            time.FixedTime += time.FixedDeltaTime;
            steps++;
        }
        if (steps == World.MaxFixedStepsPerFrame)
            _fixedAccumulator = 0f;
        time.DeltaTime = frameDelta;
    }
}
