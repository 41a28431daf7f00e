// World rendering on a software rasteriser (Mesa's llvmpipe under Xvfb): the lighting of Shaders with its dear
// terms thinned. Up to three directional lights keep their diffuse and rim per pixel, from directions the CPU
// normalised once, in a loop of fixed length (a loop with a uniform bound costs llvmpipe dearly); the rim's
// falloff is worked out once for all lights; only the brightest of them keeps its highlight per pixel (its
// power by squaring). Point lights, further lights and the other highlights, faint at 0.15, are summed per
// vertex. A real GPU keeps the per-pixel shaders.
using System.Runtime.InteropServices;

namespace Tavu.Engine.World;

static partial class SoftwareShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int keyLight;
        uniform int pixelLights;
        uniform int lightKind[6];
        uniform vec3 lightVec[6];
        uniform vec3 lightColor[6];
        uniform float lightRange[6];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 pointDiffuse;
        out vec3 pointRim;
        out vec3 vertexSpecular;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            vec3 v = normalize(viewPos - fragPosition);
            pointDiffuse = vec3(0.0);
            pointRim = vec3(0.0);
            vertexSpecular = vec3(0.0);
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
                if (((pixelLights >> i) & 1) == 0)
                {
                    pointDiffuse += lightColor[i] * (att * max(dot(n, l), 0.0));
                    pointRim += lightColor[i] * (att * max(dot(-l, v), 0.0));
                }
                if (i != keyLight) vertexSpecular += lightColor[i] * (att * pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.15);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitCommon = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 pointDiffuse;
        in vec3 pointRim;
        in vec3 vertexSpecular;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int dirKey;
        uniform vec3 dirToLight[3];
        uniform vec3 dirColor[3];
        out vec4 finalColor;
        vec3 shade(vec3 albedo)
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float f = 1.0 - max(dot(n, v), 0.0);
            float rim = f * f * f * 0.6;
            vec3 lit = ambient + pointDiffuse + rim * pointRim;
            // A fixed count, so the compiler unrolls it; unused slots are black.
            for (int i = 0; i < 3; i++)
            {
                vec3 l = dirToLight[i];
                lit += dirColor[i] * (max(dot(n, l), 0.0) + rim * max(dot(-l, v), 0.0));
            }
            vec3 highlight = vertexSpecular;
            if (dirKey >= 0)
            {
                float s = max(dot(n, normalize(dirToLight[dirKey] + v)), 0.0);
                s *= s; s *= s; s *= s; s *= s; s *= s;
                highlight += dirColor[dirKey] * (s * 0.15);
            }
            return albedo * lit + highlight;
        }
        """;

    /// <summary>Directional lights shaded per pixel; further lights are summed per vertex.</summary>
    public const int PixelLights = 3;

    public const string LitFragment = LitCommon + Shaders.LitMain;
    public const string EyeFragment = LitCommon + Shaders.EyeMain;

    /// <summary>Whether the current GL context renders in software; false when that cannot be told.</summary>
    public static bool ContextIsSoftware()
    {
        try
        {
            var p = GlGetString(0x1F01); // GL_RENDERER
            var name = p == 0 ? null : Marshal.PtrToStringUTF8(p);
            return name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("software", StringComparison.OrdinalIgnoreCase)
                || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);
}
