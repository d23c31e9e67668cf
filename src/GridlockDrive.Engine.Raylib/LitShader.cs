using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>The shader meshes are drawn with: directional lights, two-colour ambient, Blinn-Phong, emission, fog.</summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = Rendering.Light.MaxLights;

    // The flat variant is for untextured, single-sided materials without fog, which is most of a
    // level: the same light per pixel, without the texture fetch, the fog and the two-sided test.
    // Software GL runs every side of a branch, so leaving the unused work out of the shader is what
    // saves: so unlit materials and the number of lights are variants too, made when first drawn.
    // (Light per vertex would save more but shades the vehicles' rounded edges visibly differently.)
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform; // xy scale, zw offset
        #ifdef FLAT
        uniform vec4 baseColor;
        #endif

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            // Software GL shades vertices on one thread: keep this stage to plain products.
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            #ifdef FLAT
            fragColor = baseColor * vertexColor;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 specularColor;
        uniform vec3 emissionColor;
        uniform float shininess;
        uniform int opaque;
        uniform int doubleSided;

        uniform vec3 viewPosition;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 lightDirection[4];
        uniform vec3 lightColor[4];
        uniform vec4 fogParams; // start, end, on
        uniform vec3 fogColor;

        out vec4 finalColor;

        // The sky/ground ambient and every light's diffuse (returned) and specular (out) at normal n.
        vec3 Light(vec3 n, out vec3 specular)
        {
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            specular = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l = -lightDirection[i];
                float nl = dot(n, l);
                if (nl > 0.0)
                {
                    diffuse += lightColor[i] * nl;
                    vec3 h = normalize(l + v);
                    specular += lightColor[i] * pow(max(dot(n, h), 0.0), shininess);
                }
            }
            return diffuse;
        }

        #ifdef FLAT
        void main()
        {
            #ifdef UNLIT
            vec3 color = fragColor.rgb + emissionColor;
            #else
            vec3 n = normalize(fragNormal);
            vec3 specular;
            vec3 diffuse = Light(n, specular);
            vec3 color = fragColor.rgb * diffuse + specularColor * specular + emissionColor;
            #endif
            finalColor = vec4(color, opaque == 1 ? 1.0 : fragColor.a);
        }
        #else
        void main()
        {
            // Texture rows are stored top first; the engine's v runs up from the bottom.
            vec4 albedo = baseColor * fragColor * texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
            #ifdef UNLIT
            vec3 color = albedo.rgb + emissionColor;
            #else
            vec3 n = normalize(fragNormal);
            // The view mirrors z, so OpenGL calls the engine's front faces back faces.
            if (doubleSided == 1 && gl_FrontFacing) n = -n;
            vec3 specular;
            vec3 diffuse = Light(n, specular);
            vec3 color = albedo.rgb * diffuse + specularColor * specular + emissionColor;
            #endif
            if (fogParams.z > 0.5)
            {
                float f = clamp((fogParams.y - length(viewPosition - fragPosition)) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, opaque == 1 ? 1.0 : albedo.a);
        }
        #endif
        """;

    private Shader _shader;

    /// <param name="flat">The variant for untextured single-sided materials without fog.</param>
    /// <param name="unlit">The variant for materials drawn without light.</param>
    /// <param name="lights">How many of the scene's lights it adds up (a loop of known length unrolls).</param>
    public LitShader(bool flat, bool unlit, int lights)
    {
        if (lights is < 0 or > MaxLights)
        {
            throw new ArgumentOutOfRangeException(nameof(lights), lights, $"a shader adds up 0 to {MaxLights} lights");
        }
        this.flat = flat;
        var header = "#version 330\n" + (flat ? "#define FLAT\n" : "") + (unlit ? "#define UNLIT\n" : "") + $"#define LIGHTS {lights}\n";
        _shader = RL.LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
        if (!RL.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the lit shader did not compile or link (raylib's log above says why)");
        }
        mvp = Loc("mvp");
        matModel = Loc("matModel");
        matNormal = Loc("matNormal");
        uvTransform = Loc("uvTransform");
        texture0 = Loc("texture0");
        baseColor = Loc("baseColor");
        specularColor = Loc("specularColor");
        emissionColor = Loc("emissionColor");
        shininess = Loc("shininess");
        opaque = Loc("opaque");
        doubleSided = Loc("doubleSided");
        viewPosition = Loc("viewPosition");
        ambientSky = Loc("ambientSky");
        ambientGround = Loc("ambientGround");
        lightDirection = Loc("lightDirection");
        lightColor = Loc("lightColor");
        fogParams = Loc("fogParams");
        fogColor = Loc("fogColor");
    }

    public uint id => _shader.Id;

    public bool flat { get; }

    public int mvp { get; }
    public int matModel { get; }
    public int matNormal { get; }
    public int uvTransform { get; }
    public int texture0 { get; }
    public int baseColor { get; }
    public int specularColor { get; }
    public int emissionColor { get; }
    public int shininess { get; }
    public int opaque { get; }
    public int doubleSided { get; }
    public int viewPosition { get; }
    public int ambientSky { get; }
    public int ambientGround { get; }
    public int lightDirection { get; }
    public int lightColor { get; }
    public int fogParams { get; }
    public int fogColor { get; }

    // A uniform the compiler optimised away answers -1; setting it is then a no-op.
    private int Loc(string name) => RL.GetShaderLocation(_shader, name);

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            RL.UnloadShader(_shader);
            _shader = default;
        }
    }
}
