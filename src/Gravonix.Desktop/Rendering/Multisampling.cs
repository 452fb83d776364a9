using System.Runtime.InteropServices;
using Gravonix.Engine.Logging;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Antialiasing that can change while the game runs: the frame is drawn into a multisampled off-screen buffer the
/// size of the window and resolved onto the window when it is done. With 0 samples the window is drawn on directly.
/// The window itself is opened without samples, so switching costs nothing but the buffer.
/// </summary>
public sealed unsafe class Multisampling : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600, FramebufferComplete = 0x8CD5, MaxSamples = 0x8D57, RendererName = 0x1F01;

    private uint _fbo, _color, _depth;
    private int _w, _h, _samples;
    private bool _unavailable, _active;

    /// <summary>Samples per pixel of the frames being drawn (0 when off or unavailable).</summary>
    public int Samples => _unavailable ? 0 : _samples;

    /// <summary>
    /// Starts a frame with <paramref name="samples"/> per pixel at the window's size: binds the multisampled buffer,
    /// or the window when 0. Call after any drawing into textures and before the frame is cleared.
    /// </summary>
    public void Begin(int samples, int w, int h)
    {
        _active = false;
        if (_unavailable || samples <= 0 || w <= 0 || h <= 0)
        {
            if (_fbo != 0 && samples <= 0) Release();
            return;
        }
        if (samples != _samples || w != _w || h != _h || _fbo == 0)
        {
            Release();
            if (!Create(samples, w, h)) return;
        }
        Rlgl.DrawRenderBatchActive();
        GlBindFramebuffer(Framebuffer, _fbo);
        _active = true;
    }

    /// <summary>Resolves the frame onto the window; the window is bound again afterwards.</summary>
    public void End()
    {
        if (!_active) return;
        Rlgl.DrawRenderBatchActive();
        GlBindFramebuffer(ReadFramebuffer, _fbo);
        GlBindFramebuffer(DrawFramebuffer, 0);
        GlBlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, ColorBufferBit, Nearest);
        GlBindFramebuffer(Framebuffer, 0);
        _active = false;
    }

    private bool Create(int samples, int w, int h)
    {
        try
        {
            int max;
            GlGetIntegerv(MaxSamples, &max);
            samples = Math.Min(samples, Math.Max(0, max));
            if (samples <= 0) { _unavailable = true; GameLog.Write("window: this driver draws no multisampled buffers; antialiasing is off"); return false; }
            uint id;
            GlGenFramebuffers(1, &id); _fbo = id;
            GlGenRenderbuffers(1, &id); _color = id;
            GlGenRenderbuffers(1, &id); _depth = id;
            GlBindRenderbuffer(Renderbuffer, _color);
            GlRenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, w, h);
            GlBindRenderbuffer(Renderbuffer, _depth);
            GlRenderbufferStorageMultisample(Renderbuffer, samples, Depth24Stencil8, w, h);
            GlBindRenderbuffer(Renderbuffer, 0);
            GlBindFramebuffer(Framebuffer, _fbo);
            GlFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
            GlFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, _depth);
            bool ok = GlCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
            GlBindFramebuffer(Framebuffer, 0);
            if (!ok)
            {
                Release();
                _unavailable = true;
                GameLog.Write($"window: a {samples}-sample buffer could not be made; antialiasing is off");
                return false;
            }
            _samples = samples; _w = w; _h = h;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            GameLog.Write("window: no access to the GL driver's multisampled buffers; antialiasing is off");
            return false;
        }
    }

    private void Release()
    {
        if (_fbo == 0 && _color == 0 && _depth == 0) return;
        uint id;
        if (_fbo != 0) { id = _fbo; GlDeleteFramebuffers(1, &id); }
        if (_color != 0) { id = _color; GlDeleteRenderbuffers(1, &id); }
        if (_depth != 0) { id = _depth; GlDeleteRenderbuffers(1, &id); }
        _fbo = _color = _depth = 0;
        _samples = _w = _h = 0;
    }

    public void Dispose() => Release();

    /// <summary>
    /// Whether the processor draws the frames (Mesa's llvmpipe or softpipe, SwiftShader and the like) rather than a
    /// graphics card; read from the driver's name, so call with the window open.
    /// </summary>
    public static bool SoftwareRenderer(out string name)
    {
        name = "";
        try
        {
            var p = GlGetString(RendererName);
            if (p != null) name = Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return IsSoftwareName(name);
    }

    /// <summary>Whether a GL renderer name is one of a software rasteriser.</summary>
    public static bool IsSoftwareName(string name)
    {
        foreach (var n in SoftwareNames)
            if (name.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "lavapipe", "GDI Generic" };

    private const string Gl = "libGL.so.1";
    [DllImport(Gl, EntryPoint = "glGetString")] private static extern byte* GlGetString(uint name);
    [DllImport(Gl, EntryPoint = "glGetIntegerv")] private static extern void GlGetIntegerv(uint name, int* value);
    [DllImport(Gl, EntryPoint = "glGenFramebuffers")] private static extern void GlGenFramebuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteFramebuffers")] private static extern void GlDeleteFramebuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindFramebuffer")] private static extern void GlBindFramebuffer(uint target, uint id);
    [DllImport(Gl, EntryPoint = "glGenRenderbuffers")] private static extern void GlGenRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteRenderbuffers")] private static extern void GlDeleteRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindRenderbuffer")] private static extern void GlBindRenderbuffer(uint target, uint id);
    [DllImport(Gl, EntryPoint = "glRenderbufferStorageMultisample")] private static extern void GlRenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
    [DllImport(Gl, EntryPoint = "glFramebufferRenderbuffer")] private static extern void GlFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);
    [DllImport(Gl, EntryPoint = "glCheckFramebufferStatus")] private static extern uint GlCheckFramebufferStatus(uint target);
    [DllImport(Gl, EntryPoint = "glBlitFramebuffer")] private static extern void GlBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
}
