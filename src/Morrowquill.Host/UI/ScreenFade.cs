using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UI;

/// <summary>
/// A full-screen fade of one world: the window draws <see cref="Color"/> with
/// <see cref="Alpha"/> over everything. <see cref="FadeOut"/> goes to the colour (alpha 1),
/// <see cref="FadeIn"/> back to the picture (alpha 0), linearly over game time; it advances
/// after the after-every-frame hooks, so the frame drawn shows the step just taken.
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
        world.AddPhaseHandler(FramePhase.Late, Advance);
    }

    /// <summary>0: the picture is clear; 1: the screen is all <see cref="Color"/>.</summary>
    public float Alpha { get; private set; }

    /// <summary>The colour faded to; black unless content changes it.</summary>
    public Color Color { get; set; } = Color.Black;

    /// <summary>True while a fade is under way.</summary>
    public bool IsFading { get; private set; }

    /// <summary>Fades to <see cref="Color"/> over <paramref name="seconds"/> (at once when 0).</summary>
    public void FadeOut(float seconds) => FadeTo(1f, seconds);

    /// <summary>Fades back to the picture over <paramref name="seconds"/> (at once when 0).</summary>
    public void FadeIn(float seconds) => FadeTo(0f, seconds);

    private void FadeTo(float target, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a fade takes 0 seconds or more");
        if (seconds == 0f)
        {
            Alpha = target;
            IsFading = false;
            return;
        }
        // A fade started during another goes on from the alpha reached so far.
        _from = Alpha;
        _to = target;
        _duration = seconds;
        _elapsed = 0f;
        IsFading = true;
    }

    private void Advance()
    {
        if (!IsFading)
            return;
        _elapsed += _world!.Time.DeltaTime;
        if (_elapsed >= _duration)
        {
            Alpha = _to;
            IsFading = false;
            return;
        }
        Alpha = _from + ((_to - _from) * (_elapsed / _duration));
    }
}
