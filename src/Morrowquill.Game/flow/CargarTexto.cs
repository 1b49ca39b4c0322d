using Morrowquill.Game.State;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Shows the letter the player typed (the preference string "MensajeTony") followed by the
/// closing formula of the chosen language, at creation.
/// </summary>
public sealed class CargarTexto : Behaviour
{
    /// <summary>The text element that shows the letter.</summary>
    public Text? texto;

    /// <summary>The closing formula of the chosen language; "" for an unknown language.</summary>
    private string final = "";

    protected override void Awake()
    {
        var lang = Prefs.GetString(PrefKeys.Idioma, "");
        if (lang.Length == 0)
            lang = Idiomas.EN;
        final = Idiomas.ClosingFormula(lang);
        var mensaje = Prefs.GetString(PrefKeys.MensajeTony, "");
        Log("mensaje" + mensaje);
        if (texto is null || texto.IsDestroyed)
            throw new InvalidOperationException("CargarTexto.texto names no text");
        texto.text = mensaje + final;
    }
}
