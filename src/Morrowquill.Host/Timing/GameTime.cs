namespace Morrowquill.Host.Timing;

/// <summary>
/// The clock of one world. The world advances it once per frame by the frame time it is given
/// (fixed in tests and headless runs); nothing here reads the wall clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Seconds of scaled game time since the previous frame (the fixed step inside physics hooks).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time since the world started.</summary>
    public float Time { get; internal set; }

    public float UnscaledTime { get; internal set; }

    /// <summary>Scaled game time at the start of the current physics step.</summary>
    public float FixedTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>0 pauses game time; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite value of 0 or more");
    }

    /// <summary>Frames stepped so far; the first frame of the world is frame 0.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Seconds since start-up, unscaled.</summary>
    public float RealtimeSinceStartup => UnscaledTime;
}
