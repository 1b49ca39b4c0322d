using System.Reflection;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.UIKit;

/// <summary>
/// A stock behaviour of the interface kit for menu scenes: at its creation it fades the
/// background music out, and at its destruction (the menu closing) it fades it back in. The
/// background music is the active object named "BackgroundMusic"; the fade is the public
/// no-argument operation <c>FadeOut</c> / <c>FadeIn</c> of one of its components. When there is
/// no such object or operation, one line says so and nothing else changes.
/// </summary>
public sealed class MusicFadeOnMenu : Behaviour
{
    /// <summary>The name of the object that carries the background music.</summary>
    public const string MusicObjectName = "BackgroundMusic";

    protected internal override void Awake() => Fade("FadeOut");

    protected internal override void OnDestroy() => Fade("FadeIn");

    private void Fade(string operation)
    {
        var music = TryFind(MusicObjectName);
        if (music is null)
        {
            Log($"MusicFadeOnMenu: no active \"{MusicObjectName}\" to {operation}; the music is left as it is");
            return;
        }
        foreach (var component in music.Components)
        {
            if (component.IsDestroyed)
                continue;
            var method = component.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is null)
                continue;
            try
            {
                method.Invoke(component, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                World.ReportHookFailure($"MusicFadeOnMenu {operation}", component, ex.InnerException);
            }
            return;
        }
        Log($"MusicFadeOnMenu: \"{MusicObjectName}\" has no {operation} operation; the music is left as it is");
    }
}
