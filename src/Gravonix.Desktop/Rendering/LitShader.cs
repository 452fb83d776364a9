using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// The light of a scene as the shaders use it: a warm sun, a cool ambient from the sky and a dimmer, warmer
/// one bounced off the ground. Worked out the same way on the GPU (moving models) and on the CPU (the city
/// batches, whose faces never turn, get their light baked into their vertex colours).
/// </summary>
public readonly record struct Lighting(Vector3 SunDir, Vector3 SunColor, Vector3 SkyAmbient, Vector3 GroundAmbient)
{
    public static Lighting Of(SceneLook look)
    {
        var dir = look.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;
        var amb = LitShader.Rgb(look.Ambient);
        return new Lighting(dir, LitShader.Rgb(look.LightColor) * 0.8f, amb * 1.12f, Vector3.Lerp(amb, new Vector3(0.6f, 0.55f, 0.48f), 0.4f) * 0.75f);
    }

    /// <summary>The light falling on a face with this normal (multiply the face colour by it).</summary>
    public Vector3 At(Vector3 n)
    {
        float sun = MathF.Max(Vector3.Dot(n, -SunDir), 0f);
        return Vector3.Lerp(GroundAmbient, SkyAmbient, n.Y * 0.5f + 0.5f) + SunColor * sun;
    }
}

/// <summary>
/// Our world shaders: vertex colours lit by <see cref="Lighting"/> (per vertex: faces are flat, so that is per
/// face), then distance fog, also per vertex (the software renderer we are measured on is bound by pixels;
/// the city's triangles are small next to the fog's reach, so the difference does not show). <see cref="Material"/> lights on the GPU; <see cref="BakedMaterial"/> draws meshes
/// whose colours already carry their light.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    // One draw per model: raylib's mvp carries the model's transform.
    private const string LitVertex = "#version 330\nuniform mat4 matModel;\n#define PLACE(p) (mvp * p)\n" + LitBody;

    /// <summary>The same for many copies of a model in one draw: each copy's transform comes with its vertices.</summary>
    private const string LitInstancedVertex = "#version 330\nin mat4 instanceTransform;\n#define matModel instanceTransform\n#define PLACE(p) (mvp * instanceTransform * p)\n" + LitBody;

    // Normals turn with the model's own transform (our models scale evenly), in the game's world like the light.
    private const string LitBody = """
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 colDiffuse;
uniform vec3 sunDir;      // direction the light travels
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec2 fogRange;    // start, end
out vec4 fragColor;
void main()
{
    vec4 w = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize(mat3(matModel) * vertexNormal);
    float sun = max(dot(n, -sunDir), 0.0);
    vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec4 base = vertexColor * colDiffuse;
    vec3 lit = base.rgb * (amb + sunColor * sun);
    float f = clamp((length(w.xyz - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fragColor = vec4(mix(lit, fogColor, f * f * (3.0 - 2.0 * f)), base.a);
    gl_Position = PLACE(vec4(vertexPosition, 1.0));
}
""";

    private const string BakedVertex = """
#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec2 fogRange;    // start, end
out vec4 fragColor;
void main()
{
    // Batches are in world space already, their light baked into the colours.
    float f = clamp((length(vertexPosition - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fragColor = vec4(mix(vertexColor.rgb, fogColor, f * f * (3.0 - 2.0 * f)), vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    private const string Fragment = """
#version 330
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor;
}
""";

    /// <summary>Where a lit shader takes the frame's light.</summary>
    private readonly record struct LightAt(int Sun, int SunColor, int Sky, int Ground)
    {
        public static LightAt Of(Shader s) => new(Raylib.GetShaderLocation(s, "sunDir"), Raylib.GetShaderLocation(s, "sunColor"),
            Raylib.GetShaderLocation(s, "skyAmbient"), Raylib.GetShaderLocation(s, "groundAmbient"));
    }

    private readonly LightAt _lit, _instancedLit;
    private readonly (int Cam, int Fog, int Range) _litFog, _instancedFog, _bakedFog;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(LitVertex, Fragment);
        InstancedShader = Raylib.LoadShaderFromMemory(LitInstancedVertex, Fragment);
        BakedShader = Raylib.LoadShaderFromMemory(BakedVertex, Fragment);
        // raylib hands the copies' transforms to the attribute at the model matrix's place.
        InstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(InstancedShader, "instanceTransform");
        _lit = LightAt.Of(Shader);
        _instancedLit = LightAt.Of(InstancedShader);
        _litFog = FogLocations(Shader);
        _instancedFog = FogLocations(InstancedShader);
        _bakedFog = FogLocations(BakedShader);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = InstancedShader;
        BakedMaterial = Raylib.LoadMaterialDefault();
        BakedMaterial.Shader = BakedShader;
    }

    private static (int, int, int) FogLocations(Shader s) =>
        (Raylib.GetShaderLocation(s, "camPos"), Raylib.GetShaderLocation(s, "fogColor"), Raylib.GetShaderLocation(s, "fogRange"));

    public Shader Shader { get; }
    public Shader InstancedShader { get; }
    public Shader BakedShader { get; }
    public Material Material;
    /// <summary>Draws many copies of a mesh at once (<see cref="Raylib.DrawMeshInstanced(Mesh, Material, Matrix4x4*, int)"/>).</summary>
    public Material InstancedMaterial;
    public Material BakedMaterial;
    public bool IsValid => Raylib.IsShaderValid(Shader) && Raylib.IsShaderValid(InstancedShader) && Raylib.IsShaderValid(BakedShader);

    /// <summary>Sets the light and fog of the frame.</summary>
    public void SetFrame(in Lighting light, SceneLook look, Vector3 cameraPos, float fogStart, float fogEnd)
    {
        SetLight(Shader, _lit, light);
        SetLight(InstancedShader, _instancedLit, light);
        SetFog(Shader, _litFog, look, cameraPos, fogStart, fogEnd);
        SetFog(InstancedShader, _instancedFog, look, cameraPos, fogStart, fogEnd);
        SetFog(BakedShader, _bakedFog, look, cameraPos, fogStart, fogEnd);
    }

    private static void SetLight(Shader s, LightAt at, in Lighting light)
    {
        Set(s, at.Sun, light.SunDir);
        Set(s, at.SunColor, light.SunColor);
        Set(s, at.Sky, light.SkyAmbient);
        Set(s, at.Ground, light.GroundAmbient);
    }

    private static void SetFog(Shader s, (int Cam, int Fog, int Range) at, SceneLook look, Vector3 cameraPos, float fogStart, float fogEnd)
    {
        Set(s, at.Cam, cameraPos);
        Set(s, at.Fog, Rgb(look.FogColor));
        var range = new Vector2(fogStart, fogEnd);
        Raylib.SetShaderValue(s, at.Range, &range, ShaderUniformDataType.Vec2);
    }

    public void SetTint(Color32 c) => Material.Maps[0].Color = new Color(c.R, c.G, c.B, c.A);

    private Matrix4x4 _viewProjection;
    private Color32 _directTint;
    private bool _direct;

    /// <summary>
    /// Starts drawing single meshes with the lit shader set once (<see cref="DrawDirect"/>): each mesh then costs
    /// the driver its transform, its vertex array and its draw, not the shader taken up and put down again with all
    /// its uniforms and textures as the drawing library's own mesh drawing does each time. Call inside the 3D view.
    /// </summary>
    public void BeginDirect()
    {
        if (_direct) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(Shader.Id);
        // As the drawing library works it out: the model's transform, then the view, then the projection.
        _viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _directTint = default;
        SetDirectTint(Color32.White);
        _direct = true;
    }

    /// <summary>One indexed mesh placed by <paramref name="model"/> (the drawing library's layout), between <see cref="BeginDirect"/> and <see cref="EndDirect"/>.</summary>
    public void DrawDirect(in Mesh mesh, in Matrix4x4 model, Color32 tint)
    {
        if (tint != _directTint) SetDirectTint(tint);
        Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixModel], model);
        Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(model, _viewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    public void EndDirect()
    {
        if (!_direct) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _direct = false;
    }

    private void SetDirectTint(Color32 c)
    {
        _directTint = c;
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetInstancedTint(Color32 c) => InstancedMaterial.Maps[0].Color = new Color(c.R, c.G, c.B, c.A);

    private static void Set(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    public static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
        if (Raylib.IsShaderValid(InstancedShader)) Raylib.UnloadShader(InstancedShader);
        if (Raylib.IsShaderValid(BakedShader)) Raylib.UnloadShader(BakedShader);
    }
}
