namespace Morrowquill.Host.Rendering;

/// <summary>A picture from content/pictures, known by name (its file name without extension).</summary>
public sealed record Sprite(string name, string Path)
{
    public override string ToString() => name;
}

/// <summary>A texture in memory: a size and RGBA pixels, or a picture file the window loads.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Row-major pixels, top row first; all clear until something writes them. Made when first
    /// asked for: a picture a scene file names is drawn from its file, and a scene load would
    /// otherwise clear a buffer of its size for nothing.
    /// </summary>
    public Color[] Pixels
    {
        get => _pixels ??= new Color[Width * Height];
        private set => _pixels = value;
    }

    private Color[]? _pixels;

    /// <summary>Bumped by every change, so the window knows to upload the pixels again.</summary>
    public int Version { get; private set; }

    public string name { get; set; } = "";

    public Color GetPixel(int x, int y) => Pixels[(y * Width) + x];

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            return;
        Pixels[(y * Width) + x] = c;
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Replaces the texture's size and pixels with the PNG picture in <paramref name="png"/>.
    /// A file that is not a readable PNG throws <see cref="PngFormatException"/> and leaves
    /// the texture as it was.
    /// </summary>
    public void LoadImage(ReadOnlySpan<byte> png)
    {
        var decoded = PngCodec.Decode(png);
        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        Apply();
    }
}
