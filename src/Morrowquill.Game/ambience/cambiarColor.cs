using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Ambience;

/// <summary>Turns the interface image on its own object opaque red, two seconds after each <see cref="ChangeColor"/>.</summary>
public sealed class cambiarColor : Behaviour
{
    public const float Delay = 2f;

    /// <summary>Starts a sequence of its own that waits 2 seconds and then turns the image red.</summary>
    public void ChangeColor() => StartCoroutine(TurnRed());

    private IEnumerator<Wait> TurnRed()
    {
        yield return Wait.ForSeconds(Delay);
        GetComponent<Image>().color = new Color(1f, 0f, 0f, 1f);
    }
}
