using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UI;

/// <summary>
/// A full-screen fade to a colour (black by default) and back, drawn by the window over
/// everything but the pointer. <see cref="Alpha"/> runs from 0 (clear) to 1 (covered) with
/// game time, advanced after the frame's late hooks.
/// </summary>
public sealed class ScreenFade : IWorldService
{
    private World? _world;
    private float _from;
    private float _to;
    private float _duration;
    private float _elapsed;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.ScreenFade, Advance);
    }

    /// <summary>How much of the screen is covered, 0 to 1.</summary>
    public float Alpha { get; private set; }

    public Color color { get; set; } = Color.Black;

    /// <summary>A fade is under way.</summary>
    public bool IsFading => _elapsed < _duration;

    /// <summary>Covers the screen over <paramref name="seconds"/> of game time (at once for 0).</summary>
    public void FadeOut(float seconds) => Start(1f, seconds);

    /// <summary>Uncovers the screen over <paramref name="seconds"/> of game time.</summary>
    public void FadeIn(float seconds) => Start(0f, seconds);

    /// <summary>Sets the cover at once and ends any fade.</summary>
    public void SetAlpha(float alpha)
    {
        Alpha = Math.Clamp(alpha, 0f, 1f);
        _duration = _elapsed = 0f;
    }

    private void Start(float target, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            SetAlpha(target);
            return;
        }
        // A fade asked for mid-way starts from where the screen is now.
        _from = Alpha;
        _to = target;
        _duration = seconds;
        _elapsed = 0f;
    }

    private void Advance()
    {
        if (!IsFading)
            return;
        _elapsed = MathF.Min(_duration, _elapsed + _world!.Time.DeltaTime);
        Alpha = _from + ((_to - _from) * (_elapsed / _duration));
    }
}
