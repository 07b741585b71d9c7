using System.Text;

namespace Tarvex.Engine.Rendering;

/// <summary>What a surface shader computes; one compiled program per combination in use.</summary>
[Flags]
internal enum SurfaceFeatures
{
    /// <summary>Lambert light and ambient light, no texture, no grid, no fog.</summary>
    Lit = 0,

    /// <summary>The colour as it is (no light).</summary>
    Unlit = 1,

    /// <summary>A blob shadow: the colour with a soft round falloff, no light or fog.</summary>
    Shadow = 2,

    Grid = 4,
    Textured = 8,
    Fog = 16,

    /// <summary>Darkening below height 0 and the turf band under the ground's edge (lit surfaces only).</summary>
    Depth = 32,
}

/// <summary>
/// The surface shaders (GLSL 330): Lambert light, ambient, an optional world grid, distance fog.
/// Each combination of <see cref="SurfaceFeatures"/> is its own program, so a pixel pays only for
/// what its surface uses: software GL runs every branch of a shader for every pixel.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>Indexes of the programs: every combination of the flags.</summary>
    public const int VariantCount = 64;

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

    // Meshes carry no vertex colours (raylib feeds white), and a material without a texture
    // samples raylib's white texel, so leaving both out changes no pixel.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogScale;
        uniform float gridSpacing;
        uniform vec4 gridColor;
        uniform float gridMode;
        uniform vec4 rimColor;
        uniform vec2 depthShade;
        uniform vec2 texScale;
        out vec4 finalColor;

        float gridLines(vec2 p)
        {
            vec2 c = p / gridSpacing;
            vec2 w = max(fwidth(c), vec2(1e-4));
            vec2 g = abs(fract(c - 0.5) - 0.5) / w;
            return 1.0 - min(min(g.x, g.y), 1.0);
        }

        // Squares of two tones, box-filtered over the pixel's footprint so they do not shimmer.
        float checker(vec2 p)
        {
            vec2 c = p / gridSpacing;
            vec2 w = max(fwidth(c), vec2(1e-4));
            vec2 i = 2.0 * (abs(fract((c - 0.5 * w) * 0.5) - 0.5) - abs(fract((c + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i.x * i.y;
        }

        void main()
        {
        #ifdef SHADOW
            float r = length(fragTexCoord * 2.0 - 1.0);
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * (1.0 - smoothstep(0.35, 1.0, r)));
        #else
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord * texScale) * colDiffuse;
        #else
            vec4 albedo = colDiffuse;
        #endif
        #if defined(GRID) || !defined(UNLIT)
            vec3 n = normalize(fragNormal);
        #endif
        #ifdef GRID
            vec3 a = abs(n);
            vec2 p = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
            float pattern = mix(gridLines(p), checker(p), gridMode);
            albedo.rgb = mix(albedo.rgb, gridColor.rgb, pattern * gridColor.a);
        #endif
            vec3 rgb = albedo.rgb;
        #ifndef UNLIT
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
        #ifdef DEPTH
            // Below the ground, surfaces darken with depth (a pit reads as deep from its first frame),
            // and steep faces get a band of turf just under the ground's edge.
            float below = min(fragPosition.y, 0.0);
            float rim = step(abs(n.y), 0.6) * step(-rimColor.a, below) * step(below, -0.001);
            albedo.rgb = mix(albedo.rgb, rimColor.rgb, rim);
            float shade = mix(depthShade.y, 1.0, exp(below * depthShade.x));
            rgb = albedo.rgb * (ambient + lightColor * diffuse) * shade;
        #else
            rgb = albedo.rgb * (ambient + lightColor * diffuse);
        #endif
        #endif
        #ifdef FOG
            // fogScale maps the distance to 0 at the fog's start and 1 at its end.
            float f = clamp(length(viewPos - fragPosition) * fogScale.x + fogScale.y, 0.0, 1.0);
            rgb = mix(rgb, fogColor, f);
        #endif
            finalColor = vec4(rgb, albedo.a);
        #endif
        }
        """;

    /// <summary>The fragment shader of one combination (a shadow ignores the other flags).</summary>
    public static string Fragment(SurfaceFeatures features)
    {
        var s = new StringBuilder("#version 330\n");
        if ((features & SurfaceFeatures.Shadow) != 0)
        {
            s.Append("#define SHADOW\n");
        }
        else
        {
            Define(s, features, SurfaceFeatures.Unlit, "UNLIT");
            Define(s, features, SurfaceFeatures.Grid, "GRID");
            Define(s, features, SurfaceFeatures.Textured, "TEXTURED");
            Define(s, features, SurfaceFeatures.Fog, "FOG");
            Define(s, features, SurfaceFeatures.Depth, "DEPTH");
        }

        return s.Append(FragmentBody).ToString();
    }

    /// <summary>Combinations that draw the same way share a program: a shadow is a shadow, and unlit surfaces take no depth shading.</summary>
    public static SurfaceFeatures Canonical(SurfaceFeatures features) =>
        (features & SurfaceFeatures.Shadow) != 0 ? SurfaceFeatures.Shadow
        : (features & SurfaceFeatures.Unlit) != 0 ? features & ~SurfaceFeatures.Depth
        : features;

    private static void Define(StringBuilder s, SurfaceFeatures features, SurfaceFeatures flag, string name)
    {
        if ((features & flag) != 0)
        {
            s.Append("#define ").Append(name).Append('\n');
        }
    }
}
