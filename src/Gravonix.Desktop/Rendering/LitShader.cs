using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Our one world shader: a warm directional sun, a cool sky/ground ambient, vertex colours, flat faces
/// (the meshes carry per-face normals, so the light is worked out per vertex) and distance fog.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    private const string Vertex = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 sunDir;      // direction the light travels
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
out vec3 litColor;
out float alpha;
out vec3 worldPos;
void main()
{
    vec4 w = matModel * vec4(vertexPosition, 1.0);
    worldPos = w.xyz;
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    float sun = max(dot(n, -sunDir), 0.0);
    vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec4 base = vertexColor * colDiffuse;
    litColor = base.rgb * (amb + sunColor * sun);
    alpha = base.a;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    private const string Fragment = """
#version 330
in vec3 litColor;
in float alpha;
in vec3 worldPos;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec2 fogRange;    // start, end
out vec4 finalColor;
void main()
{
    float d = length(worldPos - camPos);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    f = f * f * (3.0 - 2.0 * f);
    finalColor = vec4(mix(litColor, fogColor, f), alpha);
}
""";

    private readonly int _sunDir, _sunColor, _skyAmb, _groundAmb, _camPos, _fogColor, _fogRange;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyAmb = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmb = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _camPos = Raylib.GetShaderLocation(Shader, "camPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;
    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the light and fog of the frame.</summary>
    public void SetFrame(SceneLook look, Vector3 cameraPos, float fogStart, float fogEnd)
    {
        var dir = look.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;
        Set(_sunDir, dir);
        Set(_sunColor, Rgb(look.LightColor) * 0.95f);
        var amb = Rgb(look.Ambient);
        // Sky light from above is the ambient colour; light bounced off the ground is warmer and dimmer.
        Set(_skyAmb, amb * 0.95f);
        Set(_groundAmb, Vector3.Lerp(amb, new Vector3(0.55f, 0.5f, 0.45f), 0.35f) * 0.6f);
        Set(_camPos, cameraPos);
        Set(_fogColor, Rgb(look.FogColor));
        var range = new Vector2(fogStart, fogEnd);
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
    }

    public void SetTint(Color32 c) => Material.Maps[0].Color = new Color(c.R, c.G, c.B, c.A);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
