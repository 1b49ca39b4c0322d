using System.Globalization;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Ambience;

/// <summary>
/// A countdown shown as "MM:SS": <see cref="limitTime"/> falls by the frame time every frame
/// from the first frame on and goes on below zero, where both parts show a minus sign
/// (half a second past zero is "-01:-01").
/// </summary>
public sealed class Timer : Behaviour
{
    /// <summary>The text that shows the countdown.</summary>
    public Text? TextoTiempo;

    /// <summary>Seconds left.</summary>
    public float limitTime;

    /// <summary>The countdown runs; set before the first frame and never cleared.</summary>
    public bool empezar;

    protected override void Start() => empezar = true;

    // Every frame: formats two small numbers; the text is only written when it changes.
    protected override void Update()
    {
        if (!empezar)
            return;
        limitTime -= Time.DeltaTime;
        var text = TextoTiempo ?? throw new MissingComponentException($"Timer on \"{GameObject.Path}\" has no text (TextoTiempo) to show");
        var shown = Format(limitTime);
        if (!string.Equals(text.text, shown, StringComparison.Ordinal))
            text.text = shown;
    }

    /// <summary>Minutes rounded down, a colon, and the seconds rounded down from the remainder that keeps the sign.</summary>
    public static string Format(float seconds)
    {
        var minutes = MathF.Floor(seconds / 60f);
        var rest = MathF.Floor(seconds % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }
}
