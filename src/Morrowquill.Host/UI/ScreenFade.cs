using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UI;

/// <summary>
/// A full-screen fade to a colour (black by default) and back, drawn by the window over
/// everything but the pointer. <see cref="Alpha"/> runs from 0 (clear) to 1 (covered) with
/// game time, advanced after the frame's late hooks.
/// </summary>
/// <remarks>
/// A scene that loads while the screen is covered (the last one faded out on its way out)
/// uncovers it itself over <see cref="UncoverSeconds"/> unless something fades in its first
/// frame: the locations' stories fade in as they start, and a scene with no fade of its own
/// (the main menu after the end card) would otherwise stay black. A scene meant to start
/// covered says so with a fade out of 0 seconds.
/// </remarks>
public sealed class ScreenFade : IWorldService
{
    private World? _world;
    private float _from;
    private float _to;
    private float _duration;
    private float _elapsed;
    private bool _sceneJustLoaded;
    private bool _fadedSinceLoad;

    /// <summary>How long a scene that loads under a covered screen takes to uncover it when it does not fade itself.</summary>
    public const float UncoverSeconds = 0.5f;

    public void Attach(World world)
    {
        _world = world;
        world.AddFrameStep(FrameStep.ScreenFade, Advance);
        world.SceneLoaded += _ =>
        {
            _sceneJustLoaded = true;
            _fadedSinceLoad = false;
        };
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
        _fadedSinceLoad = true;
        Alpha = Math.Clamp(alpha, 0f, 1f);
        _duration = _elapsed = 0f;
    }

    private void Start(float target, float seconds)
    {
        _fadedSinceLoad = true;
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
        if (_sceneJustLoaded)
        {
            _sceneJustLoaded = false;
            if (!_fadedSinceLoad && !IsFading && Alpha > 0f)
                Start(0f, UncoverSeconds);
        }
        if (!IsFading)
            return;
        _elapsed = MathF.Min(_duration, _elapsed + _world!.Time.DeltaTime);
        Alpha = _from + ((_to - _from) * (_elapsed / _duration));
    }
}
