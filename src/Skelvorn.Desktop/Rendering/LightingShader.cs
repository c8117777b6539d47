/*
 * Compiles the scene shader and feeds it its uniforms. SetFrame comes first in a frame: it sends
 * sun, ambient, camera and fog values and puts the shader in lit mode. Between draws, SetMode and
 * SetFog switch behaviour and SetColor changes the shared material's colour. The last mode and fog
 * switch sent are remembered so that repeated calls cost no uniform update, which holds only while
 * those uniforms are set through this class.
 */
using System.Numerics;
using Raylib_cs;

namespace Skelvorn.Desktop;

/// <summary>
/// The scene shader: one directional sun plus ambient light per vertex, per-vertex colour times the
/// material colour, and linear distance fog per pixel. Lighting per vertex keeps the pixel work tiny,
/// which is what a software rasteriser (llvmpipe) needs; our meshes are low-poly and flat-coloured anyway.
/// </summary>
internal sealed class LightingShader : IDisposable
{
    /// <summary>
    /// The mode values are repeated as literals in the vertex shader and must change together with
    /// it: 0 applies light, 2 ignores vertex colours, and 1 does neither.
    /// </summary>
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    /// <summary>Material colour only, for projected shadows.</summary>
    public const int ModeSolid = 2;

    /// <summary>
    /// The attribute names, mvp, matModel, matNormal and colDiffuse are names raylib looks up
    /// itself when loading a shader, so renaming them would cut them off from its mesh drawing. In
    /// lit mode a face turned to the sun (d = 1) gets the full sun colour, one edge-on (d = 0) gets
    /// a tenth, and sunlight ends near d = -0.11.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int mode;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            vec4 base = mode == 2 ? colDiffuse : vertexColor * colDiffuse;
            vec3 light = vec3(1.0);
            if (mode == 0)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                float d = dot(n, sunDir);
                // a sliver of light past the terminator keeps shaded sides from going flat
                light = ambient + sunColor * max(d * 0.9 + 0.1, 0.0);
            }
            fragColor = vec4(base.rgb * light, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// f is the share of the surface colour kept: 1 up to the fog start, 0 from the fog end. With a
    /// range of 10 to 30, a distance of 20 gives 0.5. The 0.001 floor prevents division by zero
    /// when start and end are equal. Fog leaves alpha unchanged.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 c = fragColor.rgb;
            if (fogOn == 1)
            {
                float d = distance(fragWorld, camPos);
                float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(fogColor, c, f);
            }
            finalColor = vec4(c, fragColor.a);
        }
        """;

    public Shader Shader { get; }
    /// <summary>
    /// A field rather than a property, because Material is a struct and its Shader is assigned in
    /// place.
    /// </summary>
    public Material Material;

    private readonly int _sunDir, _sunColor, _ambient, _mode, _camPos, _fogColor, _fogRange, _fogOn;
    /// <summary>
    /// -1 matches no real mode or fog value, so the next SetMode or SetFog is sent.
    /// </summary>
    private int _currentMode = -1;
    private int _currentFog = -1;

    public LightingShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _mode = Raylib.GetShaderLocation(Shader, "mode");
        _camPos = Raylib.GetShaderLocation(Shader, "camPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _fogOn = Raylib.GetShaderLocation(Shader, "fogOn");
        // The default material supplies the allocated Maps that SetColor writes to; only its
        // shader is replaced.
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <param name="towardsSun">Unit vector from the ground towards the sun, in OpenGL coordinates.</param>
    public void SetFrame(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 camPos, bool fog, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, _sunDir, towardsSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _camPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        // Forgetting both remembered values makes the two calls below send their uniforms even if
        // unchanged, so each frame starts from a known state.
        _currentFog = -1;
        _currentMode = -1;
        SetFog(fog);
        SetMode(ModeLit);
    }

    public void SetMode(int mode)
    {
        if (mode == _currentMode) return;
        _currentMode = mode;
        Raylib.SetShaderValue(Shader, _mode, mode, ShaderUniformDataType.Int);
    }

    public void SetFog(bool on)
    {
        int v = on ? 1 : 0;
        if (v == _currentFog) return;
        _currentFog = v;
        Raylib.SetShaderValue(Shader, _fogOn, v, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Writes through the Maps pointer, so the colour stays for later draws until it is set again.
    /// raylib passes it to the shader as colDiffuse.
    /// </summary>
    public unsafe void SetColor(Raylib_cs.Color c) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    // unloads the shader too, since it is not raylib's default one
    public void Dispose() => Raylib.UnloadMaterial(Material);
}
