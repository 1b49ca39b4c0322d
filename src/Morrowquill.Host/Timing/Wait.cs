namespace Morrowquill.Host.Timing;

/// <summary>Work that finishes in the background (an HTTP request), which a timed sequence can
/// wait for with <see cref="Wait.ForRequest"/>.</summary>
public interface IBackgroundWork
{
    /// <summary>Whether the work has finished (read on the main thread, once a frame).</summary>
    bool IsDone { get; }
}

/// <summary>What a timed sequence waits for before it is resumed.</summary>
public enum WaitKind
{
    NextFrame,
    Seconds,
    Until,
    While,
    Routine,
    RealSeconds,
}

/// <summary>
/// One step of a timed sequence: <c>yield return Wait.ForSeconds(1)</c>. Sequences are
/// <see cref="IEnumerator{T}"/> of <see cref="Wait"/>, resumed by the world after the
/// every-frame hooks.
/// </summary>
public readonly struct Wait : IEquatable<Wait>
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition, IEnumerator<Wait>? routine)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Routine = routine;
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public Func<bool>? Condition { get; }

    public IEnumerator<Wait>? Routine { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume once this many seconds have passed, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume on the first frame on which <paramref name="condition"/> holds (checked each frame).</summary>
    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume on the first frame on which <paramref name="condition"/> no longer holds.</summary>
    public static Wait While(Func<bool> condition) =>
        new(WaitKind.While, 0f, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume on the first frame after the HTTP request (or other background work) has finished.</summary>
    public static Wait ForRequest(IBackgroundWork request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Until(() => request.IsDone);
    }

    /// <summary>Run another sequence to its end, then resume.</summary>
    public static Wait For(IEnumerator<Wait> routine) =>
        new(WaitKind.Routine, 0f, null, routine ?? throw new ArgumentNullException(nameof(routine)));

    public bool Equals(Wait other) =>
        Kind == other.Kind && Seconds.Equals(other.Seconds) && ReferenceEquals(Condition, other.Condition) &&
        ReferenceEquals(Routine, other.Routine);

    public override bool Equals(object? obj) => obj is Wait other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Seconds, Condition, Routine);

    public static bool operator ==(Wait left, Wait right) => left.Equals(right);

    public static bool operator !=(Wait left, Wait right) => !left.Equals(right);
}
