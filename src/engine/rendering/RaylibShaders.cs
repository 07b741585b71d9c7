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

    /// <summary>The colour multiplied by the vertices' colours (merged meshes, batched draws).</summary>
    VertexColor = 32,

    /// <summary>With <see cref="Grid"/>, squares in two tones instead of lines.</summary>
    Checker = 64,

    /// <summary>One normal over each triangle (see <see cref="Mesh.IsFaceted"/>): light and grid plane found per vertex, the same pixels.</summary>
    Faceted = 128,

    /// <summary>The bits above hold the number of the <see cref="SurfaceEffect"/> a lit surface takes (0 for none).</summary>
    EffectBits = 7 << RaylibShaders.EffectShift,
}

/// <summary>
/// The surface shaders (GLSL 330): Lambert light, ambient, an optional world grid, distance fog.
/// Each combination of <see cref="SurfaceFeatures"/> is its own program, so a pixel pays only for
/// what its surface uses: software GL runs every branch of a shader for every pixel.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>Indexes of the programs: every combination of the flags.</summary>
    public const int VariantCount = 256 * (SurfaceEffect.MaxEffects + 1);

    /// <summary>Where a combination keeps its effect's number.</summary>
    public const int EffectShift = 8;

    // A faceted mesh has one normal over each triangle, so its light and its grid's plane are the
    // same at every pixel of a triangle: worked out per vertex, they leave the pixel less to do.
    private const string VertexBody = """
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
        #ifdef FACETED
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec3 fragLight;
        out vec2 fragPlane;
        #endif
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef FACETED
            vec3 n = normalize(fragNormal);
            fragLight = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            vec3 a = abs(n);
            fragPlane = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex shader of one combination.</summary>
    public static string Vertex(SurfaceFeatures features) =>
        (features & SurfaceFeatures.Faceted) != 0 ? "#version 330\n#define FACETED\n" + VertexBody : "#version 330\n" + VertexBody;

    // Only vertex-coloured surfaces read the vertices' colours, and a material without a texture
    // samples raylib's white texel, so leaving both out elsewhere changes no pixel.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef FACETED
        in vec3 fragLight;
        in vec2 fragPlane;
        #endif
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
        uniform vec4 effectA;
        uniform vec4 effectB;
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
        #if (defined(GRID) || !defined(UNLIT)) && !defined(FACETED)
            vec3 n = normalize(fragNormal);
        #endif
        #ifdef GRID
        #ifdef FACETED
            vec2 p = fragPlane;
        #else
            vec3 a = abs(n);
            vec2 p = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
        #endif
        #ifdef CHECKER
            float pattern = checker(p);
        #else
            float pattern = gridLines(p);
        #endif
            albedo.rgb = mix(albedo.rgb, gridColor.rgb, pattern * gridColor.a);
        #endif
            vec3 rgb = albedo.rgb;
        #if defined(FACETED) && !defined(UNLIT)
            rgb = albedo.rgb * fragLight;
        #elif !defined(UNLIT)
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            /*BEFORE LIGHT*/
            rgb = albedo.rgb * (ambient + lightColor * diffuse);
            /*AFTER LIGHT*/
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

    /// <summary>The number of the effect a combination takes, 0 for none.</summary>
    public static int EffectOf(SurfaceFeatures features) => (int)(features & SurfaceFeatures.EffectBits) >> EffectShift;

    public static SurfaceFeatures WithEffect(SurfaceFeatures features, int effect) =>
        (features & ~SurfaceFeatures.EffectBits) | (SurfaceFeatures)(effect << EffectShift);

    /// <summary>The fragment shader of one combination (a shadow ignores the other flags but vertex colours), with its effect's code.</summary>
    public static string Fragment(SurfaceFeatures features, SurfaceEffect? effect = null)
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
            Define(s, features, SurfaceFeatures.Faceted, "FACETED");
        }

        string before = effect is null ? string.Empty : "{\n" + effect.BeforeLight + "\n}";
        string after = effect is null ? string.Empty : "{\n" + effect.AfterLight + "\n}";
        return s.Append(FragmentBody.Replace("/*BEFORE LIGHT*/", before, StringComparison.Ordinal).Replace("/*AFTER LIGHT*/", after, StringComparison.Ordinal)).ToString();
    }

    /// <summary>
    /// Combinations that draw the same way share a program: a shadow is a shadow (with or without
    /// vertex colours), and unlit surfaces take no effect. Light per vertex is for lit surfaces
    /// without an effect (an effect reads the pixel's normal).
    /// </summary>
    public static SurfaceFeatures Canonical(SurfaceFeatures features)
    {
        if ((features & SurfaceFeatures.Shadow) != 0)
        {
            return features & (SurfaceFeatures.Shadow | SurfaceFeatures.VertexColor);
        }

        if ((features & (SurfaceFeatures.Unlit | SurfaceFeatures.EffectBits)) != 0)
        {
            features &= ~SurfaceFeatures.Faceted;
        }

        if ((features & SurfaceFeatures.Grid) == 0)
        {
            features &= ~SurfaceFeatures.Checker;
        }

        return (features & SurfaceFeatures.Unlit) != 0 ? features & ~SurfaceFeatures.EffectBits : features;
    }

    /// <summary>
    /// Programs compiled when the renderer starts (or, for an effect, when it is registered); vertex
    /// colours or an effect over a grid or a texture are compiled when first drawn (nothing in the
    /// game asks for them).
    /// </summary>
    public static bool CompiledUpFront(SurfaceFeatures features) =>
        ((features & SurfaceFeatures.VertexColor) == 0 || (features & (SurfaceFeatures.Grid | SurfaceFeatures.Textured)) == 0)
        && ((features & SurfaceFeatures.Checker) == 0 || (features & SurfaceFeatures.Textured) == 0)
        && (EffectOf(features) == 0 || (features & (SurfaceFeatures.Grid | SurfaceFeatures.Textured)) == 0)
        && ((features & SurfaceFeatures.Faceted) == 0 || (features & SurfaceFeatures.Textured) == 0);

    private static void Define(StringBuilder s, SurfaceFeatures features, SurfaceFeatures flag, string name)
    {
        if ((features & flag) != 0)
        {
            s.Append("#define ").Append(name).Append('\n');
        }
    }
}
