/*
 * Compiles the surface shader once and owns it together with the one raylib material that mesh
 * draws share. The constructor looks up the uniform locations, SetLights fills them before a pass
 * draws, and each draw then changes only the material's diffuse map and the matrices. The light
 * uniforms stay in the shader until the next SetLights, so they hold for all draws in between.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The surface shader: texture × material colour × vertex colour, lit by ambient light plus Lambert terms of up
/// to <see cref="MaxLights"/> directional lights. Lighting is in world space, where dot products do not care
/// about handedness.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The fragment source repeats this number as the literal size of both light arrays, so the two
    /// must change together.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// raylib binds attributes and matrices by these names (vertexPosition, mvp, matNormal and so
    /// on); a renamed one would no longer receive its data.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light directions point away from the light, hence the minus sign: light going down (0,-1,0)
    /// on an upward normal (0,1,0) gives 1, full light. A surface facing away gives a negative dot
    /// product, which max turns into 0 so that it does not darken the ambient part.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform int lightCount;
        uniform vec3 lightDirections[4];
        uniform vec3 lightColors[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambientColor;
            for (int i = 0; i < lightCount; i++)
                light += lightColors[i] * max(dot(n, -lightDirections[i]), 0.0);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private readonly int _ambientLocation;
    private readonly int _countLocation;
    private readonly int _directionsLocation;
    private readonly int _colorsLocation;
    /// <summary>
    /// Packed x, y, z triples, reused by each SetLights call: light 2 fills floats 6 to 8.
    /// </summary>
    private readonly float[] _directions = new float[MaxLights * 3];
    private readonly float[] _colors = new float[MaxLights * 3];

    public LitShader()
    {
        Shader = Rl.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib answers a failed compile with its default shader instead of an error, so that id
        // counts as failure too.
        if (Shader.Id == 0 || Shader.Id == Rl.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The surface shader did not compile (see the raylib log).");
        _ambientLocation = Rl.Raylib.GetShaderLocation(Shader, "ambientColor");
        _countLocation = Rl.Raylib.GetShaderLocation(Shader, "lightCount");
        _directionsLocation = Rl.Raylib.GetShaderLocation(Shader, "lightDirections");
        _colorsLocation = Rl.Raylib.GetShaderLocation(Shader, "lightColors");
        // The default material brings its own allocated map array, which Dispose has to free; only
        // its shader is replaced.
        Material = Rl.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Rl.Shader Shader { get; }

    /// <summary>The raylib material draws go through; its diffuse map is set per draw.</summary>
    public Rl.Material Material;

    /// <summary>Loads the scene's ambient colour and directional lights.</summary>
    public void SetLights(Color ambient, IReadOnlyList<Light> lights)
    {
        // Counts the lights taken, not those looked at, so disabled lights use up no slot and the
        // filled slots have no gaps.
        var count = 0;
        foreach (var light in lights)
        {
            if (count == MaxLights)
                break;
            if (!light.isActiveAndEnabled)
                continue;
            var d = light.direction.normalized;
            var c = light.color * light.intensity;
            _directions[count * 3] = d.x;
            _directions[count * 3 + 1] = d.y;
            _directions[count * 3 + 2] = d.z;
            _colors[count * 3] = c.r;
            _colors[count * 3 + 1] = c.g;
            _colors[count * 3 + 2] = c.b;
            count++;
        }
        var ambientValues = new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b);
        Rl.Raylib.SetShaderValue(Shader, _ambientLocation, ambientValues, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, _countLocation, count, Rl.ShaderUniformDataType.Int);
        // The whole array goes up each time. Slots past count may hold values of an earlier call,
        // but the shader loop stops at lightCount.
        Rl.Raylib.SetShaderValueV(Shader, _directionsLocation, _directions, Rl.ShaderUniformDataType.Vec3, MaxLights);
        Rl.Raylib.SetShaderValueV(Shader, _colorsLocation, _colors, Rl.ShaderUniformDataType.Vec3, MaxLights);
    }

    public void Dispose()
    {
        // The material's shader is ours: unload it once, through the shader, not through the material.
        Rl.Raylib.UnloadShader(Shader);
        // Frees only the map array. The textures set in it belong to the texture cache or are
        // raylib's default, so they must not be unloaded here.
        Rl.Raylib.MemFree(Material.Maps);
    }
}
