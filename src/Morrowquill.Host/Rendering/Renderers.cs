using System.Numerics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Host.Rendering;

/// <summary>The built-in shapes a mesh renderer draws, in the engine's usual sizes.</summary>
public enum PrimitiveShape
{
    /// <summary>A cube of side 1 centred on the object.</summary>
    Cube,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 2 along the local y axis.</summary>
    Cylinder,

    /// <summary>A capsule of diameter 1 and height 2 (caps included) along the local y axis.</summary>
    Capsule,

    /// <summary>A flat square of 10 by 10 in the local x-z plane, facing +y.</summary>
    Plane,

    /// <summary>A flat square of 1 by 1 in the local x-y plane, facing -z (towards a camera looking along +z).</summary>
    Quad,
}

/// <summary>How a material's colour and picture combine with what is behind them.</summary>
public enum RenderMode
{
    /// <summary>Solid; a picture's fully transparent pixels are cut out.</summary>
    Opaque,

    /// <summary>Blended with what is behind by the colour's and the picture's alpha.</summary>
    Transparent,
}

/// <summary>
/// The look of a surface: a colour, an optional picture multiplied by it, lit by the scene's
/// lights unless <see cref="unlit"/>. Renderers own their material, so changing one object's
/// colour never changes another's. Scene files set it through the renderer's members of the
/// same names (<c>color</c>, <c>texture</c>, ...).
/// </summary>
public sealed class Material
{
    /// <summary>A material with the default look: white, lit, opaque.</summary>
    public Material() { }

    /// <summary>A material drawn the way <paramref name="shader"/> draws (lit or unlit).</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        unlit = shader.IsUnlit;
    }

    /// <summary>The shader it was made with (the standard lit one unless one was given).</summary>
    public Shader shader { get; } = Shader.Standard;

    public Color color = Color.White;

    /// <summary>The picture: one of content/pictures (by name in a scene file) or one made in memory.</summary>
    public Texture2D? mainTexture;

    public RenderMode renderMode = RenderMode.Opaque;

    /// <summary>Drawn in its own colour, without lights or fog.</summary>
    public bool unlit;

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color emission = Color.Black;

    /// <summary>Picture repeats across the surface (x, y).</summary>
    public Vector2 tiling = Vector2.One;

    /// <summary>
    /// Where the picture starts on the surface, in fractions of the picture from its top-left
    /// corner (x right, y down), added after <see cref="tiling"/>: an offset of (1/3, 0) with a
    /// tiling of (1/3, 1/3) shows the top middle ninth of the picture.
    /// </summary>
    public Vector2 mainTextureOffset;

    /// <summary>The same as <see cref="tiling"/>, under the name code usually gives it.</summary>
    public Vector2 mainTextureScale
    {
        get => tiling;
        set => tiling = value;
    }

    /// <summary>Whether the surface is blended with what is behind it.</summary>
    public bool IsTransparent => renderMode == RenderMode.Transparent || color.a < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>
/// Something the window draws for an object. A renderer draws while it is enabled and its
/// object is active in the hierarchy.
/// </summary>
public abstract class Renderer : RenderComponent
{
    /// <summary>This renderer's own material; code changes its look through it.</summary>
    public Material material = new();

    // The material's members as scene files write them on the renderer.

    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    /// <summary>A picture of content/pictures (its name in a scene file).</summary>
    public Texture2D? texture
    {
        get => material.mainTexture;
        set => material.mainTexture = value;
    }

    public RenderMode renderMode
    {
        get => material.renderMode;
        set => material.renderMode = value;
    }

    public bool unlit
    {
        get => material.unlit;
        set => material.unlit = value;
    }

    public Color emission
    {
        get => material.emission;
        set => material.emission = value;
    }

    public Vector2 tiling
    {
        get => material.tiling;
        set => material.tiling = value;
    }

    /// <summary>The material's <see cref="Material.mainTextureOffset"/>.</summary>
    public Vector2 textureOffset
    {
        get => material.mainTextureOffset;
        set => material.mainTextureOffset = value;
    }

    /// <summary>Drawn in the transparent pass after every opaque surface, far to near.</summary>
    public bool IsTransparent => material.IsTransparent;


    internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A field-by-field copy shares the material object; give the copy its own.
        material = material.Clone();
    }

    /// <summary>Shown now: enabled on an object active in the hierarchy.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>Draws one of the built-in shapes with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
}

/// <summary>
/// A picture in the world: a flat rectangle of <see cref="size"/> world units centred on the
/// object, facing the camera (a billboard) or lying in the object's x-y plane, tinted by the
/// renderer's colour. Always drawn in the see-through pass, so the picture's alpha shows.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>A picture of content/pictures; when null the material's texture (or a plain square) is drawn.</summary>
    public Sprite? sprite;

    public Vector2 size = Vector2.One;

    /// <summary>Turned to face the camera every frame (true) or fixed in the object's x-y plane.</summary>
    public bool billboard = true;

    public bool flipX;
}
