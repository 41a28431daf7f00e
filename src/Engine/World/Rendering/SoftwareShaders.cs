// World rendering on a software rasteriser (Mesa's llvmpipe under Xvfb): the lighting of Shaders with its dear
// terms thinned. llvmpipe shades vertices on the drawing thread alone and pixels on all its threads, so the
// vertex stage is kept short. Up to three directional lights keep their diffuse and rim per pixel, from
// directions the CPU normalised once, in loops of fixed length (a loop with a uniform bound costs llvmpipe
// dearly); the rim's falloff is worked out once for all lights; only the brightest of them keeps its highlight
// per pixel. The other highlights, faint at 0.15, and point lights or further lights are summed per vertex;
// powers are taken by squaring. Each shader comes in two builds: one for frames whose lights are all shaded
// per pixel, whose vertex stage does no more than the highlights, and one with the vertex lights. A real GPU
// keeps the per-pixel shaders.
using System.Runtime.InteropServices;

namespace Tavu.Engine.World;

static partial class SoftwareShaders
{
    /// <summary>Directional lights shaded per pixel; further lights are summed per vertex.</summary>
    public const int PixelLights = 3;

    /// <summary>The vertex stage; with <paramref name="vertexLights"/> it also sums the lights the pixel stage
    /// leaves out ("vertexLightCount" of them: a position with w 1, or a direction towards the light with w 0).</summary>
    public static string Vertex(bool vertexLights) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 dirToLight[3];
        uniform vec3 dirHighlight[3];
        {{(vertexLights ? VertexLightDeclarations : "")}}
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 vertexSpecular;
        {{(vertexLights ? "out vec3 pointDiffuse;\nout vec3 pointRim;" : "")}}
        float power32(float s) { s *= s; s *= s; s *= s; s *= s; return s * s; }
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            vec3 v = normalize(viewPos - fragPosition);
            // Black for the brightest light (shaded per pixel) and for unused slots.
            vec3 specular = vec3(0.0);
            for (int i = 0; i < 3; i++)
                specular += dirHighlight[i] * power32(max(dot(n, normalize(dirToLight[i] + v)), 0.0));
            {{(vertexLights ? VertexLightLoop : "")}}
            vertexSpecular = specular;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string VertexLightDeclarations = """
        uniform int vertexLightCount;
        uniform vec4 vertexLightVec[6];
        uniform vec3 vertexLightColor[6];
        uniform float vertexLightInvRange[6];
        """;

    const string VertexLightLoop = """
        pointDiffuse = vec3(0.0);
            pointRim = vec3(0.0);
            for (int i = 0; i < 6; i++)
            {
                if (i >= vertexLightCount) break;
                vec4 lv = vertexLightVec[i];
                vec3 d = lv.xyz - fragPosition * lv.w;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                // Directional lights have an inverse range of 0: no falloff.
                float att = clamp(1.0 - dist * vertexLightInvRange[i], 0.0, 1.0);
                vec3 c = vertexLightColor[i] * (att * att);
                pointDiffuse += c * max(dot(n, l), 0.0);
                pointRim += c * max(dot(-l, v), 0.0);
                specular += c * (power32(max(dot(n, normalize(l + v)), 0.0)) * 0.15);
            }
        """;

    static string LitCommon(bool vertexLights) => $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 vertexSpecular;
        {{(vertexLights ? "in vec3 pointDiffuse;\nin vec3 pointRim;" : "")}}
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
            vec3 lit = {{(vertexLights ? "ambient + pointDiffuse + rim * pointRim" : "ambient")}};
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

    public static string LitFragment(bool vertexLights) => LitCommon(vertexLights) + Shaders.LitMain;
    public static string EyeFragment(bool vertexLights) => LitCommon(vertexLights) + Shaders.EyeMain;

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

    /// <summary>Hands what was drawn so far to the rasteriser without waiting; false when GL cannot be reached
    /// that way.</summary>
    public static bool Flush()
    {
        try { GlFlush(); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);
}
