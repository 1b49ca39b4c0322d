using System.Numerics;
using Morrowquill.Host.Input;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.Texts;
using Morrowquill.Host.UI;

namespace Morrowquill.Game.Comfort;

/// <summary>
/// A hotspot's name, for the players who want to know what they point at: the string-table
/// line of <see cref="clave"/>, shown beside the verb cursor while the pointer is over the
/// hotspot's collider and over the hotspot while Space or Tab is held (<see cref="EtiquetasHotspots"/>).
/// </summary>
public sealed class NombreHotspot : Behaviour
{
    /// <summary>The string-table key of the hotspot's name.</summary>
    public string clave = "";

    /// <summary>The name in the language chosen now ("" without a key).</summary>
    public string Nombre => clave.Length == 0 ? "" : World.Service<TextService>().Line(clave);
}

/// <summary>
/// Shows hotspot names: the one under the pointer beside the cursor, and, while Space or Tab
/// is held, every hotspot of the location with its name (a marker where its collider is, the
/// name above it), so nothing on the screen has to be hunted for. One per location.
/// </summary>
public sealed class EtiquetasHotspots : Behaviour
{
    /// <summary>The name of the object that holds the labels.</summary>
    public const string RootName = "EtiquetasHotspots";

    private const float LabelHeight = 30f;
    private const float FontSize = 20f;
    private const float Padding = 12f;
    private const float Gap = 2f;

    private readonly List<(Image Box, Text Label)> _pool = [];
    private readonly List<NombreHotspot> _found = [];
    private readonly List<(NombreHotspot Hotspot, Vector2 At)> _shown = [];
    private readonly List<Vector4> _placed = [];
    private GameObject? _root;

    // After every frame (names follow the pointer and the camera): one ray; the scene is
    // searched for hotspots only while the reveal key is held.
    protected override void LateUpdate()
    {
        var used = 0;
        var camera = World.Physics.LiveCamera;
        if (camera is not null && !World.Service<UISystem>().IsPointerOverUI)
        {
            var revealing = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Tab);
            NombreHotspot? under = null;
            if (Input.PointerPresent && World.Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers))
                under = hit.GameObject.FindComponent<NombreHotspot>();
            if (revealing)
            {
                _found.Clear();
                _found.AddRange(World.FindObjectsOfType<NombreHotspot>().Where(h => h.GameObject.ActiveInHierarchy));
                _shown.Clear();
                foreach (var hotspot in _found)
                {
                    if (hotspot.GameObject.FindComponent<Collider>() is { } collider && World.Physics.ScreenPointOf(collider) is { } at)
                        _shown.Add((hotspot, at));
                }
                // From the top of the screen down, each name moves below any it would cover, so
                // hotspots close together stay readable.
                _shown.Sort((a, b) => a.At.Y.CompareTo(b.At.Y));
                _placed.Clear();
                foreach (var (hotspot, at) in _shown)
                {
                    // A hotspot that another one covers where it stands is not named: a tap there
                    // reaches the other (the locked chest over the empty one, a rune inside a shut coffin).
                    if (World.Physics.Raycast(camera.ScreenPointToRay(at), out var first, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers) &&
                        first.GameObject.FindComponent<NombreHotspot>() is { } cover && !ReferenceEquals(cover, hotspot))
                        continue;
                    _placed.Add(Place(used++, at - new Vector2(0, LabelHeight), "• " + hotspot.Nombre, ReferenceEquals(hotspot, under), avoid: _placed));
                }
            }
            else if (under is not null && under.Nombre.Length > 0)
            {
                // Beside the verb cursor, to its lower right.
                Place(used++, Input.MousePosition + new Vector2(34, 26), under.Nombre, true, centered: false);
            }
        }
        for (var i = used; i < _pool.Count; i++)
            _pool[i].Box.GameObject.SetActive(false);
    }

    private Vector4 Place(int index, Vector2 at, string text, bool strong, bool centered = true, List<Vector4>? avoid = null)
    {
        while (_pool.Count <= index)
            _pool.Add(MakeLabel(_pool.Count));
        var (box, label) = _pool[index];
        var width = MathF.Max(40f, World.Service<UISystem>().TextWidth(text, FontSize) + (2 * Padding));
        var left = centered ? at.X - (width / 2f) : at.X;
        left = Math.Clamp(left, 4f, World.ScreenSize.X - width - 4f);
        var top = Math.Clamp(at.Y, 4f, World.ScreenSize.Y - LabelHeight - 4f);
        if (avoid is not null)
        {
            for (var moved = true; moved;)
            {
                moved = false;
                foreach (var other in avoid)
                {
                    if (left < other.X + other.Z && other.X < left + width && top < other.Y + other.W && other.Y < top + LabelHeight)
                    {
                        top = other.Y + other.W + Gap;
                        moved = true;
                    }
                }
            }
            top = MathF.Min(top, World.ScreenSize.Y - LabelHeight - 4f);
        }
        box.rect = new Vector4(left, top, width, LabelHeight);
        box.color = strong ? new Color(0.1f, 0.08f, 0.05f, 0.88f) : new Color(0.1f, 0.08f, 0.05f, 0.66f);
        label.rect = new Vector4(0, 0, width, LabelHeight);
        label.text = text;
        box.GameObject.SetActive(true);
        return box.rect;
    }

    private (Image, Text) MakeLabel(int index)
    {
        if (_root is null || _root.IsDestroyed)
            _root = World.CreateObject(RootName, Transform);
        var obj = World.CreateObject($"Etiqueta{index + 1}", _root.Transform);
        var box = (Image)obj.AddComponent(new Image { raycastTarget = false });
        var label = (Text)World.CreateObject("Texto", obj.Transform).AddComponent(new Text
        {
            fontSize = (int)FontSize,
            color = new Color(0.98f, 0.93f, 0.8f),
            alignment = TextAnchor.MiddleCenter,
            wrap = false,
        });
        return (box, label);
    }
}
