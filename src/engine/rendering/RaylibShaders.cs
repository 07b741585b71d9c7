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

    /// <summary>The colour multiplied by the vertices' colours (merged meshes, batched draws).</summary>
    VertexColor = 64,

    /// <summary>With <see cref="Grid"/>, squares in two tones instead of lines.</summary>
    Checker = 128,
}

/// <summary>
/// The surface shaders (GLSL 330): Lambert light, ambient, an optional world grid, distance fog.
/// Each combination of <see cref="SurfaceFeatures"/> is its own program, so a pixel pays only for
/// what its surface uses: software GL runs every branch of a shader for every pixel.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>Indexes of the programs: every combination of the flags.</summary>
    public const int VariantCount = 256;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Only vertex-coloured surfaces read the vertices' colours, and a material without a texture
    // samples raylib's white texel, so leaving both out elsewhere changes no pixel.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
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
        #ifdef VERTEX_COLOR
            vec4 tint = colDiffuse * fragColor;
        #else
            vec4 tint = colDiffuse;
        #endif
        #ifdef SHADOW
            float r = length(fragTexCoord * 2.0 - 1.0);
            finalColor = vec4(tint.rgb, tint.a * (1.0 - smoothstep(0.35, 1.0, r)));
        #else
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord * texScale) * tint;
        #else
            vec4 albedo = tint;
        #endif
        #if defined(GRID) || !defined(UNLIT)
            vec3 n = normalize(fragNormal);
        #endif
        #ifdef GRID
            vec3 a = abs(n);
            vec2 p = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
        #ifdef CHECKER
            float pattern = checker(p);
        #else
            float pattern = gridLines(p);
        #endif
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

    /// <summary>The fragment shader of one combination (a shadow ignores the other flags but vertex colours).</summary>
    public static string Fragment(SurfaceFeatures features)
    {
        var s = new StringBuilder("#version 330\n");
        Define(s, features, SurfaceFeatures.VertexColor, "VERTEX_COLOR");
        if ((features & SurfaceFeatures.Shadow) != 0)
        {
            s.Append("#define SHADOW\n");
        }
        else
        {
            Define(s, features, SurfaceFeatures.Unlit, "UNLIT");
            Define(s, features, SurfaceFeatures.Grid, "GRID");
            Define(s, features, SurfaceFeatures.Checker, "CHECKER");
            Define(s, features, SurfaceFeatures.Textured, "TEXTURED");
            Define(s, features, SurfaceFeatures.Fog, "FOG");
            Define(s, features, SurfaceFeatures.Depth, "DEPTH");
        }

        return s.Append(FragmentBody).ToString();
    }

    /// <summary>
    /// Combinations that draw the same way share a program: a shadow is a shadow (with or without
    /// vertex colours), and unlit surfaces take no depth shading.
    /// </summary>
    public static SurfaceFeatures Canonical(SurfaceFeatures features)
    {
        if ((features & SurfaceFeatures.Shadow) != 0)
        {
            return features & (SurfaceFeatures.Shadow | SurfaceFeatures.VertexColor);
        }

        if ((features & SurfaceFeatures.Grid) == 0)
        {
            features &= ~SurfaceFeatures.Checker;
        }

        return (features & SurfaceFeatures.Unlit) != 0 ? features & ~SurfaceFeatures.Depth : features;
    }

    /// <summary>
    /// Programs compiled when the renderer starts; vertex colours over a grid or a texture are
    /// compiled when first drawn (nothing in the game asks for them).
    /// </summary>
    public static bool CompiledUpFront(SurfaceFeatures features) =>
        ((features & SurfaceFeatures.VertexColor) == 0 || (features & (SurfaceFeatures.Grid | SurfaceFeatures.Textured)) == 0)
        && ((features & SurfaceFeatures.Checker) == 0 || (features & SurfaceFeatures.Textured) == 0);

    private static void Define(StringBuilder s, SurfaceFeatures features, SurfaceFeatures flag, string name)
    {
        if ((features & flag) != 0)
        {
            s.Append("#define ").Append(name).Append('\n');
        }
    }
}
