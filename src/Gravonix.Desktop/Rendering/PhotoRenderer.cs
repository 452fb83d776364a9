using System.Globalization;
using System.Numerics;
using Gravonix.Desktop.Devices;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Photo;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Photo mode's drawing: the world goes into an off-screen picture with a depth texture beside it, and one pass
/// over the whole picture lays the photo's finish on it (a blur by depth round the plane in focus, film grain, or
/// comic ink: outlines where the depth or the brightness jumps, flat bands of light and a halftone in the
/// shadows). A saved picture is drawn again the same way at its own size, once, and written as a PNG.
/// Drawing a frame allocates nothing; the buffers are made again only when the window's size changes.
/// </summary>
public sealed unsafe class PhotoRenderer : IDisposable
{
    private const string Vertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    private const string Fragment = """
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;   // the world's colours
uniform sampler2D depthTex;   // and its depth
uniform vec2 size;            // the picture in pixels
uniform vec2 nearFar;
uniform float focus;          // metres to the plane in focus
uniform float blur;           // widest blur in pixels (0: none)
uniform float scale;          // output pixels per window pixel: 1 on the window, 2 for a picture twice its size
uniform float texels;         // picture texels per window pixel (twice scale when the picture is drawn supersampled)
uniform int finish;           // 0 none, 1 grain, 2 ink
out vec4 finalColor;

float depthAt(vec2 uv)
{
    float d = texture(depthTex, uv).r * 2.0 - 1.0;
    return 2.0 * nearFar.x * nearFar.y / (nearFar.y + nearFar.x - d * (nearFar.y - nearFar.x));
}

// How blurred a point at this depth is, in pixels: nothing near the focus (the whole monster stays sharp), more the
// further off it lies.
float spread(float z) { return clamp((abs(z - focus) / max(z, 0.01) - 0.15) * 1.6, 0.0, 1.0) * blur; }

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec2 px = 1.0 / size;
    vec3 col = texture(texture0, uv).rgb;
    float z = depthAt(uv);

    if (blur > 0.0)
    {
        float r = spread(z);
        if (r > 0.75)
        {
            vec3 sum = col; float weight = 1.0;
            for (int i = 0; i < 16; i++)
            {
                float a = float(i) * 2.39996;
                float d = sqrt((float(i) + 0.5) / 16.0) * r;
                vec2 o = vec2(cos(a), sin(a)) * d * px;
                float zs = depthAt(uv + o);
                // Something sharp in front must not smear over what lies behind it.
                float w = zs < z ? clamp(spread(zs) / max(d, 1.0), 0.0, 1.0) : 1.0;
                sum += texture(texture0, uv + o).rgb * w; weight += w;
            }
            col = sum / weight;
        }
    }

    if (finish == 1)
    {
        float l = luma(col);
        col = mix(vec3(l), col, 0.72);
        col = (col - 0.5) * 1.1 + 0.5;
        col *= vec3(1.05, 1.0, 0.9);
        float n = hash(floor(gl_FragCoord.xy / scale)) - 0.5;
        col += n * 0.11;
        float v = length(uv - 0.5) * 1.35;
        col *= 1.0 - 0.38 * v * v;
    }
    else if (finish == 2)
    {
        // Outlines: a jump in depth (relative, so near and far edges count alike) or in brightness.
        vec2 s = px * texels;
        float zl = depthAt(uv - vec2(s.x, 0.0)), zr = depthAt(uv + vec2(s.x, 0.0));
        float zu = depthAt(uv + vec2(0.0, s.y)), zd = depthAt(uv - vec2(0.0, s.y));
        float dz = max(max(abs(zl - z), abs(zr - z)), max(abs(zu - z), abs(zd - z))) / max(z, 0.01);
        float ll = luma(texture(texture0, uv - vec2(s.x, 0.0)).rgb), lr = luma(texture(texture0, uv + vec2(s.x, 0.0)).rgb);
        float lu = luma(texture(texture0, uv + vec2(0.0, s.y)).rgb), ld = luma(texture(texture0, uv - vec2(0.0, s.y)).rgb);
        float dl = abs(ll - lr) + abs(lu - ld);
        float line = max(smoothstep(0.035, 0.07, dz), smoothstep(0.22, 0.36, dl));
        // What the blur softens keeps its own shading: bands and lines would only make mush of it.
        float ink = blur > 0.0 ? 1.0 - smoothstep(texels * 0.5, 2.0 * texels, spread(z)) : 1.0;
        // Flat bands of light, the colour a little stronger.
        float l = luma(col);
        float band = (floor(l * 4.0) + 0.6) / 4.0;
        vec3 toon = col / max(l, 0.02) * band;
        toon = mix(vec3(luma(toon)), toon, 1.3);
        // Halftone dots in the shadows.
        vec2 cell = mod(gl_FragCoord.xy / scale, 5.0) - 2.5;
        float dots = step(length(cell), (0.3 - l) * 8.0);
        toon *= 1.0 - 0.3 * dots;
        col = mix(col, toon, ink);
        col = mix(col, vec3(0.97, 0.95, 0.88), 0.06);
        col = mix(col, vec3(0.07, 0.06, 0.1), line * ink);
    }
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0);
}
""";

    private readonly Shader _shader;
    private readonly int _depthLoc, _sizeLoc, _nearFarLoc, _focusLoc, _blurLoc, _scaleLoc, _texelsLoc, _finishLoc;
    private Target _live;

    /// <summary>Pixels of the widest blur on a 720-pixel-high picture.</summary>
    public const float BlurPixels = 9f;

    public PhotoRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _depthLoc = Raylib.GetShaderLocation(_shader, "depthTex");
        _sizeLoc = Raylib.GetShaderLocation(_shader, "size");
        _nearFarLoc = Raylib.GetShaderLocation(_shader, "nearFar");
        _focusLoc = Raylib.GetShaderLocation(_shader, "focus");
        _blurLoc = Raylib.GetShaderLocation(_shader, "blur");
        _scaleLoc = Raylib.GetShaderLocation(_shader, "scale");
        _texelsLoc = Raylib.GetShaderLocation(_shader, "texels");
        _finishLoc = Raylib.GetShaderLocation(_shader, "finish");
    }

    /// <summary>Whether the finish can be drawn (the shader built and the buffers could be made).</summary>
    public bool Ready => Raylib.IsShaderValid(_shader) && _live.Fbo != 0;

    /// <summary>
    /// Draws the world through <paramref name="cam"/> into the off-screen picture the window's size, or twice it with
    /// <paramref name="supersampled"/> (the window's antialiasing is on: the picture has no samples of its own, so it is
    /// drawn bigger and brought down to the window's size by the finish).
    /// </summary>
    public void RenderWorld(Scene scene, SceneScan scan, StaticBatcher batcher, WorldRenderer world, CameraView cam, SceneLook look, int w, int h, bool supersampled)
    {
        if (!Raylib.IsShaderValid(_shader)) return;
        if (supersampled && Math.Max(w, h) * 2 <= Math.Min(PhotoPicture.MaxSide, MaxTextureSide())) { w *= 2; h *= 2; }
        if (_live.W != w || _live.H != h)
        {
            _live.Release();
            _live = Target.Make(w, h);
        }
        if (_live.Fbo == 0) return;
        DrawWorld(_live, scene, scan, batcher, world, cam, look);
    }

    /// <summary>Puts the finished picture on the window (or its multisampled buffer), filling <paramref name="w"/> × <paramref name="h"/>.</summary>
    public void Present(PhotoPicture picture, WorldRenderer world, int w, int h)
    {
        // While the camera moves, the blur waits until it holds still: on a software renderer it costs most of a frame.
        Finish(_live, picture, world, w, h, 1f, blurred: picture.DepthOfField && !picture.Moving);
    }

    /// <summary>
    /// Draws the picture again at the size the player chose and writes it as a PNG into the pictures folder; tells
    /// <paramref name="picture"/> where it went or why not. Call before the window's frame is begun.
    /// </summary>
    public void Save(Scene scene, SceneScan scan, StaticBatcher batcher, WorldRenderer world, CameraView cam, SceneLook look, PhotoPicture picture, int windowW, int windowH)
    {
        int side = Math.Min(PhotoPicture.MaxSide, MaxTextureSide());
        var (w, h) = PhotoPicture.SaveSize(windowW, windowH, picture.SizeFactor, side);
        // Drawn at twice its size where the driver allows and brought down by the finish: a saved picture is smooth.
        int ss = Math.Max(w, h) * 2 <= MaxTextureSide() ? 2 : 1;
        var target = Target.Make(w * ss, h * ss);
        var output = Raylib.LoadRenderTexture(w, h);
        try
        {
            if (target.Fbo == 0 || !Raylib.IsRenderTextureValid(output)) { picture.Failed($"the driver cannot draw a picture of {w} x {h}"); return; }
            DrawWorld(target, scene, scan, batcher, world, cam, look);
            Raylib.BeginTextureMode(output);
            Finish(target, picture, world, w, h, h / (float)Math.Max(1, windowH), blurred: picture.DepthOfField);
            Raylib.EndTextureMode();
            var dir = WindowSettings.PicturesFolder();
            var path = Path.Combine(dir, "gravonix-photo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Warn($"warning: photo folder {dir} cannot be made: {e.Message}");
                picture.Failed($"the folder {dir} cannot be made");
                return;
            }
            var img = Raylib.LoadImageFromTexture(output.Texture);
            Raylib.ImageFlipVertical(&img);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok || !File.Exists(path))
            {
                GameLog.Warn($"warning: the photo could not be written to {path}");
                picture.Failed($"{path} cannot be written");
                return;
            }
            GameLog.Write($"photo saved to {path} ({w}x{h})");
            picture.Saved(path, w, h);
        }
        finally
        {
            target.Release();
            if (output.Id != 0) Raylib.UnloadRenderTexture(output);
        }
    }

    private static void DrawWorld(in Target t, Scene scene, SceneScan scan, StaticBatcher batcher, WorldRenderer world, CameraView cam, SceneLook look)
    {
        Raylib.BeginTextureMode(t.Texture);
        Raylib.ClearBackground(UiPainterColour(look.FogColor));
        bool overlays = world.Overlays;
        world.Overlays = false;
        world.Budgeted = false;
        try { world.Draw(scene, scan, batcher, cam, t.W, t.H); }
        finally { world.Overlays = overlays; world.Budgeted = true; }
        Raylib.EndTextureMode();
    }

    private void Finish(in Target t, PhotoPicture picture, WorldRenderer world, int w, int h, float scale, bool blurred)
    {
        float texels = scale * t.H / (float)Math.Max(1, h);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _depthLoc, t.Texture.Depth);
        var size = new Vector2(t.W, t.H);
        Raylib.SetShaderValue(_shader, _sizeLoc, &size, ShaderUniformDataType.Vec2);
        var nf = new Vector2(world.LastNear, world.LastFar);
        Raylib.SetShaderValue(_shader, _nearFarLoc, &nf, ShaderUniformDataType.Vec2);
        float focus = MathF.Max(0.5f, picture.FocusDistance);
        Raylib.SetShaderValue(_shader, _focusLoc, &focus, ShaderUniformDataType.Float);
        float blur = blurred ? BlurPixels * t.H / 720f : 0f;
        Raylib.SetShaderValue(_shader, _blurLoc, &blur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _scaleLoc, &scale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _texelsLoc, &texels, ShaderUniformDataType.Float);
        int finish = (int)picture.Filter;
        Raylib.SetShaderValue(_shader, _finishLoc, &finish, ShaderUniformDataType.Int);
        // Render textures are stored upside down: draw with a negative height.
        Raylib.DrawTexturePro(t.Texture.Texture, new Rectangle(0, 0, t.W, -t.H), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static Color UiPainterColour(Color32 c) => new(c.R, c.G, c.B, (byte)255);

    private int _maxSide;

    /// <summary>The driver's largest texture side (asked once).</summary>
    private int MaxTextureSide() => _maxSide > 0 ? _maxSide : (_maxSide = AskMaxTextureSide());

    private static int AskMaxTextureSide()
    {
        try
        {
            int v;
            GlGetIntegerv(0x0D33, &v); // GL_MAX_TEXTURE_SIZE
            return v > 0 ? v : 4096;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 4096; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, int* value);

    public void Dispose()
    {
        _live.Release();
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }

    /// <summary>An off-screen picture whose depth can be read back in a shader (a render texture's own depth cannot).</summary>
    private struct Target
    {
        public RenderTexture2D Texture;
        public uint Fbo;
        public int W, H;

        public static Target Make(int w, int h)
        {
            var t = new Target { W = w, H = h };
            if (w <= 0 || h <= 0) return t;
            uint fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) return t;
            Rlgl.EnableFramebuffer(fbo);
            uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(w, h, false);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool ok = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            var tex = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var dep = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t.Texture = new RenderTexture2D { Id = fbo, Texture = tex, Depth = dep };
            t.Fbo = fbo;
            if (!ok)
            {
                GameLog.Write($"window: an off-screen picture of {w}x{h} with depth could not be made; photo mode draws without its finish");
                t.Release();
                return new Target { W = w, H = h };
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            Raylib.SetTextureWrap(dep, TextureWrap.Clamp);
            return t;
        }

        public void Release()
        {
            if (Fbo == 0) return;
            if (Texture.Texture.Id != 0) Rlgl.UnloadTexture(Texture.Texture.Id);
            // Unloading the framebuffer also deletes the depth texture attached to it.
            Rlgl.UnloadFramebuffer(Fbo);
            Fbo = 0;
            Texture = default;
        }
    }
}
