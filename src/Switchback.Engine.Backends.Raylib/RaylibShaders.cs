namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// GLSL 330 sources. Everything is lit in engine world space: the device hands the GPU engine matrices, so
/// positions, normals and the light direction need no conversion.
/// </summary>
internal static class RaylibShaders
{
    // Lighting runs per vertex (on a software rasteriser the pixels are what costs; the low-poly shapes light
    // the same). Half-Lambert keeps the shadow side readable, the bright, soft look of a casual game; a hemisphere
    // term lifts faces that look at the sky. Linear fog by distance ends in the horizon colour.
    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float lighting;
        vec4 shade(vec3 normal, vec4 vertexColour)
        {
            vec4 albedo = colDiffuse * vertexColour;
            vec3 n = normalize(normal);
            float wrap = dot(n, -lightDirection) * 0.5 + 0.5;
            vec3 shaded = albedo.rgb * (ambientColor * (0.8 + 0.2 * n.y) + lightColor * (wrap * wrap));
            return vec4(mix(albedo.rgb, shaded, lighting), albedo.a);
        }
        """;

    private const string LitVertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        """;

    public const string LitVertex = LitVertexInputs + Lighting + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = shade((matNormal * vec4(vertexNormal, 0.0)).xyz, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitInstancedVertex = LitVertexInputs + Lighting + """
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // The cofactor matrix is the inverse transpose up to 1/det, which shade() normalises away; instances
            // never mirror, so the sign holds. Three cross products cost a software rasteriser far less per vertex
            // than inverse().
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragColor = shade(cofactor * vertexNormal, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    // What every fragment program starts with: the version, the interpolated inputs, the fog and the output.
    // fogParams: start and end distance from the eye in metres, and the strength (0 to 1); fogShare: the material's
    // share of it. Fog goes by each pixel's own distance: the distance is not linear across a large triangle.
    private const string FragmentHeader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform float fogShare;
        out vec4 finalColor;
        float fogAmount()
        {
            float distance = length(fragPosition - viewPosition);
            return clamp((distance - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z * fogShare;
        }
        """;

    // _Power (0 to 1, a material float) smears a surface for speed: its detail washes toward a flat mid tone and
    // bright streaks run along the track (+x), in lanes across it, longer and brighter with the power. Only
    // materials whose power is above 0 draw with it, so every other pixel is spared its arithmetic, and at 0 the
    // picture is exactly the plain one.
    private const string SpeedSmear = """
        uniform float _Power;
        vec3 smear(vec3 c, vec3 position)
        {
            float lane = floor(position.z * 3.0);
            float h = fract(sin(lane * 12.9898 + 78.233) * 43758.5453);
            float dash = fract(position.x * (0.03 + 0.05 * h) + h * 7.0);
            float streak = smoothstep(1.0 - 0.6 * _Power, 1.0, dash) * step(0.4, h);
            vec3 washed = mix(c, vec3(dot(c, vec3(0.333))) * 0.9 + 0.08, 0.5 * _Power);
            return washed + vec3(0.35 * _Power * streak);
        }
        """;

    /// <summary>The material float that picks the smearing program, and that it reads.</summary>
    public const string PowerFloat = "_Power";

    /// <summary>The material floats the smearing programs read.</summary>
    public static readonly string[] SmearMaterialFloats = [PowerFloat];

    // A texture read is the dearest step of a software rasteriser's pixel; surfaces without a texture skip it.
    private const string TexturedColour = """
        vec4 surface() { return texture(texture0, fragTexCoord) * fragColor; }
        """;

    private const string PlainColour = """
        vec4 surface() { return fragColor; }
        """;

    private const string NoSmear = """
        vec3 smear(vec3 c, vec3 position) { return c; }
        """;

    private const string LitMain = """
        void main()
        {
            vec4 c = surface();
            finalColor = vec4(mix(smear(c.rgb, fragPosition), fogColor, fogAmount()), c.a);
        }
        """;

    /// <summary>The lit fragment program for a material with or without a texture, smeared or not.</summary>
    public static string LitFragment(bool textured, bool smeared) =>
        FragmentHeader + (smeared ? SpeedSmear : NoSmear) + (textured ? TexturedColour : PlainColour) + LitMain;

    /// <summary>
    /// A lit program's stage for a welded flat mesh: the shaded colour is not blended across the triangle but taken
    /// from its last corner, which the welding gives the triangle's own normal and colour.
    /// </summary>
    public static string Flat(string stage) =>
        stage.Replace("out vec4 fragColor;", "flat out vec4 fragColor;", StringComparison.Ordinal)
            .Replace("in vec4 fragColor;", "flat in vec4 fragColor;", StringComparison.Ordinal);

    // Lines, particles and labels arrive through the immediate-mode batch in world space (model = identity).
    public const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EffectFragment = FragmentHeader + TexturedColour + """
        void main()
        {
            vec4 c = surface();
            float fog = fogAmount();
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a * (1.0 - fog));
        }
        """;
}
