using System.Numerics;
using Morrowquill.Host.Physics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Morrowquill.Host.UI;
using Color = Morrowquill.Host.Rendering.Color;

namespace Morrowquill.Desktop.Tests.Window;

/// <summary>Writes "NAME pressed" when the pointer goes down on its object's collider.</summary>
public sealed class PressProbe : Behaviour
{
    protected override void OnMouseDown() => Log($"{Name} pressed");
}

/// <summary>Small scenes built in code for the window tests.</summary>
public static class Fixtures
{
    /// <summary>
    /// A lit room seen from a camera turned a little: a red cube on the left, a blue sphere on
    /// the right (both with colliders and a press probe), a grey floor, a sun and a point light.
    /// </summary>
    public static void Shapes(World w)
    {
        var cam = w.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0.5f, 2f, -6f);
        cam.Transform.LookAt(new Vector3(0.2f, 0.5f, 0f));
        cam.AddComponent(new Camera { fieldOfView = 50f, backgroundColor = new Color(0.1f, 0.12f, 0.2f) });

        var sun = w.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent(new Light { lightType = LightType.Directional, intensity = 0.9f });
        var lamp = w.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 3f, -2f);
        lamp.AddComponent(new Light { lightType = LightType.Point, range = 8f, intensity = 0.6f, color = new Color(1f, 0.9f, 0.7f) });

        var floor = w.CreateObject("Floor");
        floor.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, material = new Material { color = new Color(0.45f, 0.45f, 0.45f) } });
        floor.AddComponent(new BoxCollider { size = new Vector3(10f, 0.01f, 10f) });

        AddShape(w, "Cube", PrimitiveShape.Cube, new Vector3(-1.6f, 0.5f, 0f), new Color(0.9f, 0.1f, 0.1f), new BoxCollider());
        AddShape(w, "Ball", PrimitiveShape.Sphere, new Vector3(1.6f, 0.6f, 0.5f), new Color(0.1f, 0.2f, 0.95f), new SphereCollider());
        AddShape(w, "Pillar", PrimitiveShape.Cylinder, new Vector3(0f, 1f, 2.5f), new Color(0.9f, 0.8f, 0.2f), new CapsuleCollider());
        AddShape(w, "Pill", PrimitiveShape.Capsule, new Vector3(-3f, 1f, 2.5f), new Color(0.2f, 0.8f, 0.3f), new CapsuleCollider());
        var hidden = AddShape(w, "Hidden", PrimitiveShape.Cube, new Vector3(0f, 0.5f, -1f), new Color(1f, 0f, 1f), new BoxCollider());
        hidden.SetActive(false);
    }

    public static GameObject AddShape(World w, string name, PrimitiveShape shape, Vector3 position, Color color, Collider collider)
    {
        var obj = w.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent(new MeshRenderer { shape = shape, material = new Material { color = color } });
        obj.AddComponent(collider);
        obj.AddComponent<PressProbe>();
        return obj;
    }

    /// <summary>A text in each of the game's five languages, over a plain background.</summary>
    public static readonly (string Code, string Text)[] Languages =
    [
        ("ES", "¡Hola! ¿Añadimos la canción del búho? Señor, ¡qué pingüino!"),
        ("EN", "Hello! Shall we add the owl's song? What a penguin!"),
        ("CN", "你好！我们要加上猫头鹰的歌吗？多么可爱的企鹅！"),
        ("PT", "Olá! Vamos juntar a canção da coruja? Que pinguim, ação!"),
        ("RS", "Привет! Добавим песню совы? Какой пингвин, ёлки!"),
    ];

    public static void Texts(World w)
    {
        var cam = w.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.AddComponent(new Camera { backgroundColor = new Color(0.15f, 0.17f, 0.22f) });
        var panel = w.CreateObject("Panel");
        panel.AddComponent(new Image { rect = new Vector4(60, 40, 1160, 640), color = new Color(0.95f, 0.93f, 0.86f) });
        for (var i = 0; i < Languages.Length; i++)
        {
            var (code, text) = Languages[i];
            var line = w.CreateObject(code, panel.Transform);
            line.AddComponent(new Text { rect = new Vector4(40, 30 + (i * 120), 1080, 110), text = $"{code}: {text}", fontSize = 40, color = new Color(0.1f, 0.1f, 0.12f) });
        }
    }
}

/// <summary>Draws a blue box in the GUI pass.</summary>
public sealed class GuiBox : Behaviour
{
    protected override void OnGUI() => World.Service<Gui>().Box(new Vector4(900, 100, 200, 100), "", new Color(0f, 0f, 1f));
}

public static class InterfaceFixture
{
    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.Pixels, c);
        t.Apply();
        return t;
    }

    /// <summary>A red image, a button (grey, green when the pointer is over it), a yellow texture, a text and a field.</summary>
    public static void Build(World w)
    {
        var cam = w.CreateObject("Camera");
        cam.AddComponent(new Camera { backgroundColor = new Color(0.2f, 0.2f, 0.2f) });
        var canvas = w.CreateObject("Canvas");
        w.CreateObject("Red", canvas.Transform).AddComponent(new Image { rect = new Vector4(100, 100, 200, 100), color = new Color(1f, 0f, 0f) });
        var button = w.CreateObject("Go", canvas.Transform);
        button.AddComponent(new Button { rect = new Vector4(400, 100, 200, 100), normalColor = new Color(0.5f, 0.5f, 0.5f), highlightedColor = new Color(0f, 1f, 0f) });
        w.CreateObject("Label", button.Transform).AddComponent(new Text { rect = new Vector4(0, 0, 200, 100), text = "Go", fontSize = 32, alignment = TextAnchor.MiddleCenter, color = Color.Black });
        w.CreateObject("Picture", canvas.Transform).AddComponent(new RawImage { rect = new Vector4(700, 100, 100, 100), texture = Solid(4, 4, new Color(1f, 1f, 0f)) });
        w.CreateObject("Name", canvas.Transform).AddComponent(new InputField { rect = new Vector4(100, 300, 400, 60), placeholder = "Your name…", fontSize = 28 });
        canvas.AddComponent<GuiBox>();
        // Pictures of content/pictures, as a scene file names them: by sprite name, and as a
        // texture whose pixels the window loads from the file of its name.
        w.CreateObject("Badge", canvas.Transform).AddComponent(new Image { rect = new Vector4(100, 450, 100, 100), sprite = "ui/badge" });
        w.CreateObject("Board", canvas.Transform).AddComponent(new RawImage { rect = new Vector4(300, 450, 100, 100), texture = new Texture2D(2, 2) { name = "ui/badge" } });
    }

    /// <summary>A content folder with one picture, content/pictures/ui/badge.png, all cyan.</summary>
    public static string Content()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "window-content");
        Directory.CreateDirectory(Path.Combine(folder, "pictures", "ui"));
        File.WriteAllBytes(Path.Combine(folder, "pictures", "ui", "badge.png"), PngCodec.Encode(Solid(3, 3, new Color(0f, 1f, 1f))));
        return folder;
    }

    /// <summary>A red cube behind a half-transparent blue quad, a green billboard, smoke and a far cube in fog.</summary>
    public static void Effects(World w)
    {
        var cam = w.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 1, -6);
        cam.AddComponent(new Camera { backgroundColor = new Color(0.6f, 0.6f, 0.65f) });
        w.CreateObject("Sun").AddComponent(new Light { lightType = LightType.Directional });
        w.CreateObject("Air").AddComponent(new RenderSettings { fog = true, fogMode = FogMode.Linear, fogStartDistance = 10f, fogEndDistance = 40f, fogColor = new Color(0.6f, 0.6f, 0.65f) });

        var cube = w.CreateObject("Cube");
        cube.Transform.Position = new Vector3(-1.5f, 1f, 0f);
        cube.AddComponent(new MeshRenderer { material = new Material { color = new Color(1f, 0f, 0f), unlit = true } });
        var glass = w.CreateObject("Glass");
        glass.Transform.Position = new Vector3(-1f, 1f, -2f); // on the line from the camera to the cube
        glass.AddComponent(new MeshRenderer { shape = PrimitiveShape.Quad, material = new Material { color = new Color(0f, 0f, 1f, 0.5f), unlit = true } });

        var sprite = w.CreateObject("Leaf");
        sprite.Transform.Position = new Vector3(1.5f, 1f, 0f);
        sprite.AddComponent(new SpriteRenderer { size = new Vector2(1.2f, 1.2f), material = new Material { mainTexture = Solid(8, 8, new Color(0f, 0.8f, 0f)) } });

        var smoke = w.CreateObject("Smoke");
        smoke.Transform.Position = new Vector3(0f, 0f, 1f);
        smoke.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        smoke.AddComponent(new ParticleSystem { emissionRate = 60f, startLifetime = 1.5f, startSpeed = 1.5f, startSize = 0.3f, shapeRadius = 0.2f, startColor = new Color(1f, 1f, 1f, 0.8f) });

        var far = w.CreateObject("Far");
        far.Transform.Position = new Vector3(4f, 2f, 30f);
        far.Transform.LocalScale = new Vector3(4f);
        far.AddComponent(new MeshRenderer { material = new Material { color = new Color(0f, 0f, 0f), unlit = false } });
    }
}
