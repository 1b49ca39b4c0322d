using Morrowquill.Host.Logging;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.UI;
using Raylib_cs;
using HostTexture = Morrowquill.Host.Rendering.Texture2D;
using NativeTexture = Raylib_cs.Texture2D;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// The pictures the window draws, on the graphics card: files of content/pictures by name
/// (PNG read through the runtime's PngCodec, so a picture looks the same headless and drawn),
/// and textures made in memory, uploaded again whenever their version changes. A picture that
/// is missing or unreadable is reported once and drawn as its plain colour.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int ForgetAfterFrames = 600;

    private readonly string _pictures;
    private readonly GameLog _log;
    private readonly Dictionary<string, NativeTexture?> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<HostTexture, Uploaded> _memory = new(ReferenceEqualityComparer.Instance);
    private readonly List<HostTexture> _stale = [];
    private byte[] _scratch = [];
    private int _frame;

    private sealed class Uploaded
    {
        public NativeTexture Texture;
        public int Version;
        public int LastUsed;
        public int Width;
        public int Height;
    }

    public TextureCache(string contentPath, GameLog log)
    {
        _pictures = Path.Combine(contentPath, "pictures");
        _log = log;
        White = Upload(1, 1, [255, 255, 255, 255]);
        Dot = MakeDot(32);
    }

    /// <summary>A white pixel: what a surface without a picture is drawn with.</summary>
    public NativeTexture White { get; }

    /// <summary>A soft round spot for particles without a picture.</summary>
    public NativeTexture Dot { get; }

    /// <summary>The picture of content/pictures with this name, or null when there is none.</summary>
    public NativeTexture? Picture(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (_files.TryGetValue(name, out var known))
            return known;
        NativeTexture? texture = null;
        var path = Find(name);
        if (path is null)
        {
            _log.Error($"picture \"{name}\" not found in {_pictures}");
        }
        else
        {
            texture = LoadFile(path);
        }
        _files[name] = texture;
        return texture;
    }

    /// <summary>The picture of a sprite (its file when it names one, else by name).</summary>
    public NativeTexture? Picture(Sprite? sprite)
    {
        if (sprite is null)
            return null;
        if (string.IsNullOrEmpty(sprite.Path))
            return Picture(sprite.name);
        var key = "file:" + sprite.Path;
        if (_files.TryGetValue(key, out var known))
            return known;
        NativeTexture? texture = File.Exists(sprite.Path) ? LoadFile(sprite.Path) : null;
        if (texture is null && !File.Exists(sprite.Path))
            _log.Error($"picture \"{sprite.name}\": no file {sprite.Path}");
        _files[key] = texture;
        return texture;
    }

    /// <summary>
    /// A texture of the runtime: a picture a scene file named (its pixels are left for the
    /// window to load, so it has a name and has never been applied) is drawn from its file;
    /// one made or changed in memory is uploaded when it is new or changed.
    /// </summary>
    public NativeTexture? Of(HostTexture texture)
    {
        if (texture.Version == 0 && texture.name.Length > 0)
            return Picture(texture.name);
        return Upload(texture);
    }

    private NativeTexture Upload(HostTexture texture)
    {
        if (!_memory.TryGetValue(texture, out var up))
        {
            up = new Uploaded { Texture = Upload(texture.Width, texture.Height, Bytes(texture)), Version = texture.Version };
            up.Width = texture.Width;
            up.Height = texture.Height;
            _memory[texture] = up;
        }
        else if (up.Width != texture.Width || up.Height != texture.Height)
        {
            // A picture loaded into the texture may change its size: upload it afresh.
            Raylib.UnloadTexture(up.Texture);
            up.Texture = Upload(texture.Width, texture.Height, Bytes(texture));
            up.Version = texture.Version;
            up.Width = texture.Width;
            up.Height = texture.Height;
        }
        else if (up.Version != texture.Version)
        {
            var bytes = Bytes(texture);
            fixed (byte* p = bytes)
                Raylib.UpdateTexture(up.Texture, p);
            up.Version = texture.Version;
        }
        up.LastUsed = _frame;
        return up.Texture;
    }

    /// <summary>Ends a frame: textures made in memory and not drawn for a while are let go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
            return;
        _stale.Clear();
        foreach (var (key, up) in _memory)
        {
            if (_frame - up.LastUsed > ForgetAfterFrames)
                _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_memory[key].Texture);
            _memory.Remove(key);
        }
    }

    private string? Find(string name)
    {
        // Names are paths below content/pictures with '/' between folders, never leaving it.
        if (name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.Split('/').Any(p => p is "" or "." or ".."))
        {
            _log.Error($"\"{name}\" is not a picture name (a file name below content/pictures, without extension)");
            return null;
        }
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            var path = Path.Combine(_pictures, name.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    private NativeTexture? LoadFile(string path)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var rgba = PngCodec.DecodeRgba(File.ReadAllBytes(path), out var w, out var h);
                return Upload(w, h, rgba);
            }
            catch (Exception ex) when (ex is PngFormatException or IOException or UnauthorizedAccessException)
            {
                _log.Error($"picture {path}: {ex.Message}");
                return null;
            }
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            _log.Error($"picture {path}: cannot be read");
            return null;
        }
        // Mipmaps and trilinear filtering: floors seen far off do not shimmer.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private byte[] Bytes(HostTexture texture)
    {
        var needed = texture.Width * texture.Height * 4;
        if (_scratch.Length != needed)
            _scratch = new byte[needed];
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            _scratch[i * 4] = PngCodec.ToByte(c.r);
            _scratch[(i * 4) + 1] = PngCodec.ToByte(c.g);
            _scratch[(i * 4) + 2] = PngCodec.ToByte(c.b);
            _scratch[(i * 4) + 3] = PngCodec.ToByte(c.a);
        }
        return _scratch;
    }

    private static NativeTexture Upload(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static NativeTexture MakeDot(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var o = ((y * size) + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = PngCodec.ToByte(a * a);
            }
        }
        return Upload(size, size, rgba);
    }

    public void Dispose()
    {
        foreach (var t in _files.Values)
        {
            if (t is { } texture)
                Raylib.UnloadTexture(texture);
        }
        foreach (var up in _memory.Values)
            Raylib.UnloadTexture(up.Texture);
        _files.Clear();
        _memory.Clear();
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Dot);
    }
}
