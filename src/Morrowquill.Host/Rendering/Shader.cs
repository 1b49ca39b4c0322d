namespace Morrowquill.Host.Rendering;

/// <summary>
/// A way of drawing a surface, named as content and code name it ("Standard", "Unlit/Texture").
/// The window has one lit surface program; a shader here says which of its modes a material
/// made from it starts in. <see cref="Find"/> knows every name; an unknown name is null, so a
/// scene file naming one is a load error rather than a surface drawn some other way.
/// </summary>
public sealed class Shader
{
    /// <summary>Lit by the scene's lights and fog.</summary>
    public static readonly Shader Standard = new("Standard", unlit: false);

    /// <summary>The picture (times the colour) as it is, without lights or fog.</summary>
    public static readonly Shader UnlitTexture = new("Unlit/Texture", unlit: true);

    private static readonly Shader[] Known = [Standard, UnlitTexture];

    private Shader(string name, bool unlit)
    {
        this.name = name;
        IsUnlit = unlit;
    }

    /// <summary>The shader's name, as scene files write it.</summary>
    public string name { get; }

    /// <summary>Whether surfaces drawn with it ignore lights and fog.</summary>
    public bool IsUnlit { get; }

    /// <summary>Every shader name, for messages.</summary>
    public static IEnumerable<string> Names => Known.Select(s => s.name);

    /// <summary>The shader of this exact name, or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in Known)
        {
            if (string.Equals(s.name, name, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    public override string ToString() => name;
}
