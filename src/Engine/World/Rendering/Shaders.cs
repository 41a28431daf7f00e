// World rendering: GLSL 330 sources, small enough for Mesa's software renderer. One lit shader for every
// surface (skinning and morphs happen on the CPU, so it needs no bone inputs); the eye variant closes a lid by
// "_Openness"; the post shader tone-maps and darkens the corners.
namespace Tavu.Engine.World;

/// <summary>
/// Supplies GLSL text as constants joined by concatenation. Vertex hands world position, texture
/// coordinate and normal to a lit fragment stage: LitCommon, which declares the inputs and shade(),
/// followed by LitMain or EyeMain, which supply main(). SoftwareShaders appends the same two mains
/// to its own LitCommon, so shade(vec3), texture0, colDiffuse, fragTexCoord and finalColor must
/// keep their names and types in both. PostVertex and PostFragment are a separate pair linked by
/// fragTexCoord.
/// </summary>
static class Shaders
{
    /// <summary>
    /// The GLSL here and in SoftwareShaders repeats this as a literal 6 in array sizes and loop
    /// bounds, so a change must be made there too.
    /// </summary>
    public const int MaxLights = 6;

    /// <summary>
    /// A w of 1 lets the matrix translate positions; the 0 keeps translation out of normals.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light kind 0 takes lightVec as the direction the light travels, hence the minus; other kinds
    /// take it as a world position with squared falloff: at half the range 0.5 becomes 0.25, and
    /// beyond the range nothing is left. Highlights are not tinted by albedo.
    /// </summary>
    const string LitCommon = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int lightKind[6];
        uniform vec3 lightVec[6];
        uniform vec3 lightColor[6];
        uniform float lightRange[6];
        out vec4 finalColor;
        vec3 shade(vec3 albedo)
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 sum = ambient * albedo;
            for (int i = 0; i < 6; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float att = 1.0;
                if (lightKind[i] == 0) l = -normalize(lightVec[i]);
                else
                {
                    vec3 d = lightVec[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    float r = max(lightRange[i], 1e-3);
                    att = clamp(1.0 - dist / r, 0.0, 1.0);
                    att *= att;
                }
                float ndl = max(dot(n, l), 0.0);
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), 32.0) * 0.15;
                // Rim from behind lifts the silhouette, which the back lights are for.
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * max(dot(-l, v), 0.0) * 0.6;
                sum += lightColor[i] * att * (albedo * ndl + specular + rim * albedo);
            }
            return sum;
        }
        """;

    public const string LitMain = """

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(shade(tex.rgb), tex.a);
        }
        """;

    /// <summary>
    /// LitCommon goes first because #version must precede the other GLSL statements.
    /// </summary>
    public const string LitFragment = LitCommon + LitMain;
    public const string EyeFragment = LitCommon + EyeMain;

    /// <summary>
    /// At _Openness 0.4 and _Curve 0 the lid covers y below about 0.6. A positive _Curve lowers it
    /// most at mid-width, by 0.25 of its value, and not at the sides. The 0.01 floor keeps
    /// smoothstep's two edges apart, as equal ones give an undefined result. The alpha of _LidColor
    /// only chooses between that colour and the built-in one.
    /// </summary>
    public const string EyeMain = """

        uniform float _Openness;
        uniform float _Blur;
        uniform float _Curve;
        uniform vec4 _LidColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            // The lid comes down from the top of the UV square; _Curve bends its edge, _Blur softens it.
            float x = fragTexCoord.x * 2.0 - 1.0;
            float edge = clamp(_Openness, 0.0, 1.0) - _Curve * 0.25 * (1.0 - x * x);
            float soft = max(_Blur, 0.01);
            float lid = smoothstep(edge - soft, edge + soft, 1.0 - fragTexCoord.y);
            vec3 lidRgb = _LidColor.a > 0.0 ? _LidColor.rgb : vec3(0.86, 0.66, 0.56);
            vec3 albedo = mix(tex.rgb, lidRgb, lid);
            finalColor = vec4(shade(albedo), tex.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
        """;

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Exposure applies before the curve, which maps 1 to about 0.80 and tends to 1.03 for large
    /// values, hence the final clamp. Corners lie 0.71 from the centre, so a vignette of 0.5 about
    /// halves them; 0 turns it off.
    /// </summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float exposure;
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exposure;
            c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - vignette * smoothstep(0.2, 0.75, length(d));
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
