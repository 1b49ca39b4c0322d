using System.Runtime.InteropServices;
using Raylib_cs;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Smooth edges whatever the display offers. The window asks for four samples a pixel; a display
/// that gives them (a desktop driver) draws straight to the screen. One that does not (Xvfb with
/// Mesa offers no multisampled window) gets a four-sample framebuffer of the window's size, drawn
/// into and resolved onto the screen once a frame, before the pointer and any screenshot.
/// A screenshot of a multisampled window is read through a one-sample copy: read straight from
/// the window's back buffer, Mesa hands over one sample a pixel and the picture shows jagged
/// edges the screen does not.
/// </summary>
internal sealed unsafe class Multisampling : IDisposable
{
    public const int Samples = 4;

    private const int GlSamples = 0x80A9;
    private const int GlRenderbuffer = 0x8D41;
    private const int GlRgba8 = 0x8058;
    private const int GlDepthComponent24 = 0x81A6;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>The window library's attachment kind for a renderbuffer (its enumeration does not name it).</summary>
    private const FramebufferAttachTextureType RenderbufferAttachment = (FramebufferAttachTextureType)200;

    private readonly delegate* unmanaged<int, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blit;
    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private readonly delegate* unmanaged<int, int, int, int, void> _storage;

    private uint _fbo;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;
    private bool _drawing;

    private Multisampling(IntPtr gl)
    {
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Proc(gl, "glGetIntegerv");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc(gl, "glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc(gl, "glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc(gl, "glBindRenderbuffer");
        _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc(gl, "glRenderbufferStorageMultisample");
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc(gl, "glBlitFramebuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Proc(gl, "glReadPixels");
        _storage = (delegate* unmanaged<int, int, int, int, void>)Proc(gl, "glRenderbufferStorage");
    }

    /// <summary>How many samples a pixel of the window itself has (0 or 1: none).</summary>
    public int WindowSamples { get; private set; }

    /// <summary>Whether frames are drawn into the four-sample framebuffer.</summary>
    public bool Offscreen => _fbo != 0;

    /// <summary>
    /// Looks at what the window got and sets up the framebuffer when it has no samples of its
    /// own; null when the graphics library offers neither (edges then stay as the display draws them).
    /// </summary>
    public static Multisampling? Start(Action<string> log)
    {
        if (!NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1", out var gl))
        {
            log("window: anti-aliasing: the OpenGL library was not found; edges are drawn as the display draws them");
            return null;
        }
        Multisampling ms;
        try
        {
            ms = new Multisampling(gl);
        }
        catch (EntryPointNotFoundException ex)
        {
            log($"window: anti-aliasing: {ex.Message}; edges are drawn as the display draws them");
            return null;
        }
        int samples;
        ms._getIntegerv(GlSamples, &samples);
        ms.WindowSamples = samples;
        if (samples >= 2)
        {
            log($"window: anti-aliasing: the window has {samples} samples a pixel");
            return ms;
        }
        if (!ms.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            log("window: anti-aliasing: the display has no multisampled window and no multisampled framebuffer could be made; edges are drawn as the display draws them");
            ms.Dispose();
            return null;
        }
        log($"window: anti-aliasing: the display has no multisampled window; drawing into a {Samples}-sample framebuffer");
        return ms;
    }

    private static IntPtr Proc(IntPtr gl, string name)
    {
        if (NativeLibrary.TryGetExport(gl, name, out var address) && address != IntPtr.Zero)
            return address;
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var lookup))
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                address = ((delegate* unmanaged<byte*, IntPtr>)lookup)(p);
            }
            if (address != IntPtr.Zero)
                return address;
        }
        throw new EntryPointNotFoundException($"no {name} in the OpenGL library");
    }

    /// <summary>Draws into the four-sample framebuffer from here until <see cref="Resolve"/> (nothing when the window has its own samples).</summary>
    public void Begin()
    {
        if (_fbo == 0)
            return;
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        if ((width != _width || height != _height) && !Resize(width, height))
            return;
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Texture2D { Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        });
        _drawing = true;
    }

    /// <summary>Resolves what was drawn since <see cref="Begin"/> onto the window.</summary>
    public void Resolve()
    {
        if (!_drawing)
            return;
        _drawing = false;
        Raylib.EndTextureMode();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        _blit(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// The window's pixels as drawn so far this frame, top row first, four bytes a pixel; for a
    /// multisampled window resolved to one sample a pixel first. Null when the window has no
    /// samples of its own (its back buffer reads as it is).
    /// </summary>
    public byte[]? ResolvedPixels(int width, int height)
    {
        if (WindowSamples < 2 || width <= 0 || height <= 0)
            return null;
        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        uint color;
        _genRenderbuffers(1, &color);
        _bindRenderbuffer(GlRenderbuffer, color);
        _storage(GlRenderbuffer, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, RenderbufferAttachment, 0);
        try
        {
            if (!Rlgl.FramebufferComplete(fbo))
                return null;
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, fbo);
            _blit(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
            Rlgl.BindFramebuffer(GlReadFramebuffer, fbo);
            var rows = new byte[width * height * 4];
            fixed (byte* p = rows)
                _readPixels(0, 0, width, height, GlRgba, GlUnsignedByte, p);
            // OpenGL counts rows from the bottom.
            var picture = new byte[rows.Length];
            var stride = width * 4;
            for (var y = 0; y < height; y++)
                Buffer.BlockCopy(rows, (height - 1 - y) * stride, picture, y * stride, stride);
            return picture;
        }
        finally
        {
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            Rlgl.UnloadFramebuffer(fbo);
            _deleteRenderbuffers(1, &color);
        }
    }

    private bool Resize(int width, int height)
    {
        Release();
        if (width <= 0 || height <= 0)
            return false;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0)
            return false;
        _color = Renderbuffer(GlRgba8, width, height);
        _depth = Renderbuffer(GlDepthComponent24, width, height);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, RenderbufferAttachment, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, RenderbufferAttachment, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Release();
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    private uint Renderbuffer(int format, int width, int height)
    {
        uint id;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(GlRenderbuffer, id);
        _storageMultisample(GlRenderbuffer, Samples, format, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    private void Release()
    {
        if (_fbo != 0)
            Rlgl.UnloadFramebuffer(_fbo);
        foreach (var id in (ReadOnlySpan<uint>)[_color, _depth])
        {
            if (id != 0)
            {
                var copy = id;
                _deleteRenderbuffers(1, &copy);
            }
        }
        _fbo = _color = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
