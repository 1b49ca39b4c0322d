using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Holds the six cursor pictures on the main camera: the default and one per verb ("mirar",
/// "usar", "grabar", "exit", "hablar"), with one click point and one mode for all of them.
/// </summary>
public class HandlrCursor : Behaviour
{
    public Sprite? cursor;
    public Sprite? mirar;
    public Sprite? usar;
    public Sprite? grabar;
    public Sprite? exit;
    public Sprite? hablar;
    public CursorMode cursorMode = CursorMode.ForceSoftware;
    public Vector2 hotSpot;

    private Cursor Pointer => World.Service<Cursor>();

    protected override void Start() => setCursor();

    public void setCursor() => Pointer.SetCursor(cursor, hotSpot, cursorMode);

    public void setMirar() => Pointer.SetCursor(mirar, hotSpot, cursorMode);

    public void setUsar() => Pointer.SetCursor(usar, hotSpot, cursorMode);

    public void setGrabar() => Pointer.SetCursor(grabar, hotSpot, cursorMode);

    public void setExit() => Pointer.SetCursor(exit, hotSpot, cursorMode);

    public void setHablar() => Pointer.SetCursor(hablar, hotSpot, cursorMode);

    // These fire only for a collider on the camera object itself.
    protected override void OnMouseEnter() => Pointer.SetCursor(cursor, new Vector2(5, 0), CursorMode.Auto);

    protected override void OnMouseExit() => Pointer.SetCursor((Sprite?)null, Vector2.Zero, CursorMode.Auto);
}

/// <summary>On a hotspot: shows its verb's cursor while the pointer is over it.</summary>
public class UpdateCursor : Behaviour
{
    /// <summary>The hotspot's verb: "mirar", "usar", "exit", "hablar" or "grabar".</summary>
    public string tipo = "";

    /// <summary>The cursor holder of the main camera, found before the first frame.</summary>
    public HandlrCursor? cursor;

    protected override void Start()
    {
        cursor = FindWithTag("MainCamera").GetComponent<HandlrCursor>();
        cursor.setCursor();
    }

    protected override void OnMouseEnter()
    {
        Log("tipo " + tipo);
        var holder = cursor ?? throw new MissingComponentException("no HandlrCursor was found on the object tagged \"MainCamera\"");
        switch (tipo)
        {
            case "mirar": holder.setMirar(); break;
            case "usar": holder.setUsar(); break;
            case "exit": holder.setExit(); break;
            case "hablar": holder.setHablar(); break;
            case "grabar": holder.setGrabar(); break;
        }
    }

    protected override void OnMouseExit()
    {
        var holder = cursor ?? throw new MissingComponentException("no HandlrCursor was found on the object tagged \"MainCamera\"");
        holder.setCursor();
    }
}

/// <summary>Applies one cursor picture of its own before its first frame.</summary>
public class newCursor : Behaviour
{
    public Sprite? cursor;
    public CursorMode cursorMode = CursorMode.ForceSoftware;
    public Vector2 hotSpot;

    protected override void Start() => setCursor();

    public void setCursor() => World.Service<Cursor>().SetCursor(cursor, hotSpot, cursorMode);
}

/// <summary>A cursor the game draws itself at the GUI pass, centred on the pointer, with the system pointer hidden.</summary>
public class customCursor : Behaviour
{
    public Sprite? cursorText;
    public int cursorSize = 63;
    public int sizeX;
    public int sizeY;

    protected override void Awake() => CopySize();

    protected override void Start() => World.Service<Cursor>().visible = false;

    protected override void Update() => CopySize();

    private void CopySize()
    {
        sizeX = cursorSize;
        sizeY = cursorSize;
    }

    protected override void OnGUI()
    {
        var pointer = Input.MousePosition;
        var half = cursorSize / 2;
        World.Service<Gui>().DrawTexture(new Vector4(pointer.X - half, pointer.Y - half, sizeX, sizeY), cursorText);
    }
}

/// <summary>Shows or hides the system pointer; bound to buttons and story commands.</summary>
public class CursorController : Behaviour
{
    public void DesactivarCursor()
    {
        Log("desactivo cursor");
        World.Service<Cursor>().visible = false;
    }

    public void ActivarCursor()
    {
        Log("activo cursor");
        World.Service<Cursor>().visible = true;
    }

    public void DesactivarCursorCustom()
    {
        World.Service<Cursor>().visible = false;
        GetComponent<customCursor>().Enabled = false;
    }
}
