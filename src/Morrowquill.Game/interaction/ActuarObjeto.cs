using Morrowquill.Game.State;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Sits on an inventory slot button (named starting with its slot digit). <see cref="ClickObject"/>
/// tries the slot's item on the current hotspot and tells the story "mOK…" or "mKO".
/// </summary>
public class ActuarObjeto : Behaviour
{
    /// <summary>The inventory whose slot this button shows.</summary>
    public Inventory? inventory;

    public string objeto = "";
    public string go = "";
    public string objetoPadre = "";
    public string tipoObj11 = "";
    public string tipoObj12 = "";
    public string tipoObj21 = "";
    public string tipoObj22 = "";
    public string seMantiene = "";
    public string nombreObjeto = "";
    public string nombrePadre = "";
    public string mensajeOK = "";
    public GameObject? collider;

    /// <summary>Tries the slot's item on the current hotspot.</summary>
    public void ClickObject()
    {
        tipoObj11 = tipoObj12 = tipoObj21 = tipoObj22 = seMantiene = "null";
        objeto = Prefs.GetString(PrefKeys.ObjectActual);
        Log("el objeto actual es :" + objeto);
        var index = int.Parse(Name[..1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
        Log("el indice es " + index);
        var inv = inventory ?? throw new MissingComponentException($"\"{GameObject.Path}\" has no inventory set");
        go = inv.FindItemByIndex(index);
        if (go == Inventory.Empty)
        {
            Log("es null");
            BroadcastFungusMessage("mKO");
            return;
        }
        objetoPadre = inv.FindItemByIndex(index);
        Log("El objeto padre es: " + objetoPadre);

        tipoObj11 = objeto[4].ToString();
        tipoObj12 = objeto[5].ToString();
        tipoObj21 = objetoPadre[4].ToString();
        tipoObj22 = objetoPadre[5].ToString();
        seMantiene = objetoPadre[8].ToString();
        nombreObjeto = objetoPadre[10..];
        nombrePadre = objeto[10..];
        mensajeOK = "mOK" + nombrePadre;
        Log("tipoObj11 " + tipoObj11);
        Log("tipoObj12 " + tipoObj12);
        Log("tipoObj21 " + tipoObj21);
        Log("tipoObj22 " + tipoObj22);
        Log("nombre padre " + nombrePadre);

        if (tipoObj11 == tipoObj21 && tipoObj12 == tipoObj22)
        {
            if (nombreObjeto is "Pastillas" or "Veneno")
                mensajeOK = "mOK" + nombreObjeto;
            Log("mensaje " + mensajeOK);
            BroadcastFungusMessage(mensajeOK);
            if (seMantiene == "0")
                inv.DeleteItembyIndex(index);
            return;
        }
        BroadcastFungusMessage("mKO");
    }

    /// <summary>Closes the story panel: tells the story, and switches off "ColliderFungus" when there is one.</summary>
    public void CerrarPanel()
    {
        BroadcastFungusMessage("QuitarPanel");
        collider = TryFind("ColliderFungus");
        collider?.SetActive(false);
    }
}
