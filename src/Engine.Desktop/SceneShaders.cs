/*
 * Builds the GPU programs for drawing the 3D scene and its bloom, and keeps the uniform locations
 * the painter needs to feed them. For a scene program, the constructor takes a fragment body,
 * wraps it in the shared head, compiles it with the shared vertex stage and hands the result to a
 * SceneProgram, which looks up its uniforms once. The painter then fetches a program by its
 * ShaderProgram value and sets uniforms through the stored locations. Creating and disposing both
 * need the window's OpenGL context to be current.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// The GLSL 330 programs the scene is drawn with: one per <see cref="ShaderProgram"/>, the flat planar shadow,
/// and the bloom's bright pass and blur. Every scene program shares one vertex stage; matrices are the engine's
/// own (row vectors: a point is v * m), so what the engine's projection gives is what the window shows. Made
/// when the window first draws a scene and freed with it.
/// </summary>
internal sealed class SceneShaders : IDisposable
{
    /// <summary>
    /// The attribute locations are fixed here, so meshes must supply position, normal, uv and
    /// colour in slots 0 to 3. The vector stands left of each matrix; swapping them would apply the
    /// transpose. A normal gets w = 0 so that translation does not move it. With uMainST (2, 2,
    /// 0.1, 0), a uv of (0.5, 0.5) becomes (1.1, 1), while vUv0 keeps the untouched pair for the
    /// terrain.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        uniform mat4 uWorld;
        uniform mat4 uView;
        uniform mat4 uViewProjection;
        uniform vec4 uMainST;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUv;
        out vec2 vUv0;
        out vec4 vColor;
        out float vDepth;
        void main() {
            vec4 world = vec4(aPosition, 1.0) * uWorld;
            vWorldPos = world.xyz;
            vNormal = (vec4(aNormal, 0.0) * uWorld).xyz;
            vUv0 = aUv;
            vUv = aUv * uMainST.xy + uMainST.zw;
            vColor = aColor;
            vDepth = (world * uView).z;
            gl_Position = world * uViewProjection;
        }
        """;

    /// <summary>
    /// Fog factor 1 means no fog and 0 means fog only: with start 10 and end 50, a depth of 30
    /// gives (50 - 30) / 40 = 0.5. The 1e-4 floor avoids dividing by zero when start and end meet.
    /// uLightDir points the way the light travels, hence the minus sign in lit(). Because
    /// particle() doubles its product, a tint of 0.5 leaves vertex colour times texture unchanged.
    /// </summary>
    private const string FragmentHead = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec2 vUv0;
        in vec4 vColor;
        in float vDepth;
        uniform sampler2D uMainTex;
        uniform vec4 uColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec4 uFog;
        uniform vec3 uFogColor;
        uniform vec3 uCameraPos;
        uniform float uCutoff;
        uniform float uAddValue;
        uniform float uAlphaValue;
        uniform float uRimPower;
        uniform vec4 uRimColor;
        uniform vec4 uTint;
        uniform sampler2D uControl;
        uniform sampler2D uSplat0;
        uniform sampler2D uSplat1;
        uniform sampler2D uSplat2;
        uniform sampler2D uSplat3;
        uniform vec4 uSplatST[4];
        out vec4 outColor;
        // Engine texture coordinates have v up; pictures are stored from their top row.
        vec4 tex(sampler2D s, vec2 uv) { return texture(s, vec2(uv.x, 1.0 - uv.y)); }
        vec3 normal() { float l = length(vNormal); return l > 1e-6 ? vNormal / l : vec3(0.0, 1.0, 0.0); }
        float fogFactor() { return uFog.z > 0.5 ? clamp((uFog.y - vDepth) / max(uFog.y - uFog.x, 1e-4), 0.0, 1.0) : 1.0; }
        vec3 fogged(vec3 c) { return mix(uFogColor, c, fogFactor()); }
        vec3 lit(vec3 albedo) { return albedo * (uAmbient + uLightColor * max(dot(normal(), -uLightDir), 0.0)); }
        vec4 particle() { return 2.0 * vColor * uTint * tex(uMainTex, vUv); }

        """;

    /// <summary>
    /// Gives the statements that go inside main() for one program; each must write outColor. The
    /// rim is zero where the surface faces the camera (facing 1) and full at its edge (facing 0),
    /// and the exponent is held at 0.01 or more because pow(0, 0) is undefined in GLSL. Terrain
    /// layers are summed by the control texture's four channels, so a pure red control shows only
    /// the first splat. A value without its own arm, such as Error, draws solid magenta.
    /// </summary>
    private static string Body(ShaderProgram program) => program switch
    {
        ShaderProgram.LitCutout => """
            vec4 c = tex(uMainTex, vUv) * uColor;
            if (c.a < uCutoff) discard;
            float facing = max(dot(normal(), normalize(uCameraPos - vWorldPos)), 0.0);
            vec3 rim = uRimColor.rgb * uRimColor.a * pow(1.0 - facing, max(uRimPower, 0.01));
            outColor = vec4(fogged(lit(c.rgb) + rim + vec3(uAddValue)), 1.0);
            """,
        ShaderProgram.Transparent => """
            vec4 c = tex(uMainTex, vUv) * uColor;
            outColor = vec4(fogged(lit(c.rgb)), c.a * uAlphaValue);
            """,
        // Added light fades to nothing in fog rather than to the fog's colour.
        ShaderProgram.AdditiveParticle => """
            vec4 c = particle();
            outColor = vec4(c.rgb * fogFactor(), c.a);
            """,
        ShaderProgram.BlendedParticle => """
            vec4 c = particle();
            outColor = vec4(fogged(c.rgb), c.a);
            """,
        ShaderProgram.UnlitCutout => """
            vec4 c = tex(uMainTex, vUv) * uColor;
            if (c.a < uCutoff) discard;
            outColor = vec4(fogged(c.rgb), 1.0);
            """,
        ShaderProgram.GreyUi => """
            vec4 c = tex(uMainTex, vUv) * uColor * vColor;
            outColor = vec4(vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114))), c.a);
            """,
        ShaderProgram.Ghost => """
            outColor = vec4(fogged(uColor.rgb), uColor.a);
            """,
        ShaderProgram.TerrainSplat => """
            vec4 w = tex(uControl, vUv0);
            vec3 c = w.r * tex(uSplat0, vUv0 * uSplatST[0].xy + uSplatST[0].zw).rgb
                   + w.g * tex(uSplat1, vUv0 * uSplatST[1].xy + uSplatST[1].zw).rgb
                   + w.b * tex(uSplat2, vUv0 * uSplatST[2].xy + uSplatST[2].zw).rgb
                   + w.a * tex(uSplat3, vUv0 * uSplatST[3].xy + uSplatST[3].zw).rgb;
            outColor = vec4(fogged(lit(c)), 1.0);
            """,
        _ => "outColor = vec4(1.0, 0.0, 1.0, 1.0);",
    };

    /// <summary>
    /// Fog thins the shadow's opacity and leaves its colour alone, so at fog factor 0.5 an alpha of
    /// 0.45 becomes 0.225 and a fully fogged shadow vanishes.
    /// </summary>
    private const string ShadowBody = "outColor = vec4(uColor.rgb, uColor.a * fogFactor());";

    // The bloom passes draw textured rectangles with the window library's own vertex stage.
    private const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float uThreshold;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * (max(b - uThreshold, 0.0) / max(b, 1e-4)), 1.0);
        }
        """;

    /// <summary>
    /// Takes nine samples on one line along uStep, so blurring in two directions takes two runs
    /// with different steps. The centre weight plus twice the other four comes to about 1, which
    /// keeps overall brightness; changed weights should keep that sum.
    /// </summary>
    private const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uStep;
        out vec4 finalColor;
        void main() {
            const float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++) {
                c += texture(texture0, fragTexCoord + uStep * float(i)).rgb * w[i];
                c += texture(texture0, fragTexCoord - uStep * float(i)).rgb * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Dictionary<ShaderProgram, SceneProgram> _programs = new();

    public SceneShaders()
    {
        // Walking the enum gives a new ShaderProgram member a program without any change here,
        // though it draws magenta until Body has an arm for it.
        foreach (var p in Enum.GetValues<ShaderProgram>()) _programs[p] = new SceneProgram(Load(Vertex, Fragment(Body(p)), p.ToString()));
        Shadow = new SceneProgram(Load(Vertex, Fragment(ShadowBody), "shadow"));
        // A null vertex source selects raylib's default vertex stage, which supplies fragTexCoord.
        // The bloom sources are complete shaders and so bypass Fragment.
        Bright = Load(null, BrightPass, "bloom bright pass");
        BlurPass = Load(null, Blur, "bloom blur");
        BrightThreshold = Raylib.GetShaderLocation(Bright, "uThreshold");
        BlurStep = Raylib.GetShaderLocation(BlurPass, "uStep");
    }

    public SceneProgram this[ShaderProgram program] => _programs[program];

    public SceneProgram Shadow { get; }

    public RlShader Bright { get; }

    public int BrightThreshold { get; }

    public RlShader BlurPass { get; }

    public int BlurStep { get; }

    /// <summary>
    /// The head must stay first, since #version has to precede any other GLSL statement.
    /// </summary>
    private static string Fragment(string body) => FragmentHead + "void main() {\n" + body + "\n}\n";

    private static RlShader Load(string? vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex!, fragment);
        // On a compile failure raylib can hand back its default shader, which counts as valid, so
        // the id is compared as well. The painter catches this exception type to record the
        // failure and stop retrying.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} program did not compile (see the window library's log)");
        return shader;
    }

    /// <summary>
    /// Must run while the OpenGL context still exists. Afterwards the indexer throws, as its
    /// dictionary is empty.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        Raylib.UnloadShader(Shadow.Shader);
        Raylib.UnloadShader(Bright);
        Raylib.UnloadShader(BlurPass);
    }
}

/// <summary>One compiled scene program and where its uniforms are.</summary>
internal sealed class SceneProgram
{
    /// <summary>
    /// A uniform that the linked program does not use gets location -1; Ghost, for example, samples
    /// no texture, so its MainTex is -1. OpenGL ignores values set at -1, and the painter's Bind
    /// skips such textures, so one drawing path serves programs with different uniforms.
    /// </summary>
    public SceneProgram(RlShader shader)
    {
        Shader = shader;
        int At(string name) => Raylib.GetShaderLocation(shader, name);
        World = At("uWorld");
        View = At("uView");
        ViewProjection = At("uViewProjection");
        MainST = At("uMainST");
        MainTex = At("uMainTex");
        Color = At("uColor");
        LightDir = At("uLightDir");
        LightColor = At("uLightColor");
        Ambient = At("uAmbient");
        Fog = At("uFog");
        FogColor = At("uFogColor");
        CameraPos = At("uCameraPos");
        Cutoff = At("uCutoff");
        AddValue = At("uAddValue");
        AlphaValue = At("uAlphaValue");
        RimPower = At("uRimPower");
        RimColor = At("uRimColor");
        Tint = At("uTint");
        Control = At("uControl");
        // Splat already has its four slots here because field initialisers run before the
        // constructor body.
        for (int i = 0; i < Splat.Length; i++) Splat[i] = At("uSplat" + i);
        // An array's plain name gives the location of its first element, from which the painter
        // uploads all four vectors in one call.
        SplatST = At("uSplatST");
    }

    public RlShader Shader { get; }
    public readonly int World, View, ViewProjection, MainST, MainTex, Color, LightDir, LightColor, Ambient, Fog, FogColor, CameraPos;
    public readonly int Cutoff, AddValue, AlphaValue, RimPower, RimColor, Tint, Control, SplatST;
    public readonly int[] Splat = new int[4];
}
