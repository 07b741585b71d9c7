namespace Tarvex.Engine.Rendering;

/// <summary>The one shader of lit, unlit and shadow surfaces (GLSL 330): Lambert light, ambient, an optional world grid, distance fog.</summary>
internal static class RaylibShaders
{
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
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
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
        uniform vec2 fogRange;
        uniform int mode;
        uniform float gridSpacing;
        uniform vec4 gridColor;
        uniform vec2 texScale;
        out vec4 finalColor;

        float gridLines(vec2 p)
        {
            vec2 c = p / gridSpacing;
            vec2 w = max(fwidth(c), vec2(1e-4));
            vec2 g = abs(fract(c - 0.5) - 0.5) / w;
            return 1.0 - min(min(g.x, g.y), 1.0);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (gridSpacing > 0.0)
            {
                vec3 a = abs(n);
                vec2 p = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
                albedo.rgb = mix(albedo.rgb, gridColor.rgb, gridLines(p) * gridColor.a);
            }

            vec3 rgb = albedo.rgb;
            float alpha = albedo.a;
            if (mode == 0)
            {
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                rgb = albedo.rgb * (ambient + lightColor * diffuse);
            }
            else if (mode == 2)
            {
                float r = length(fragTexCoord * 2.0 - 1.0);
                alpha *= 1.0 - smoothstep(0.35, 1.0, r);
            }

            if (fogRange.y > fogRange.x && mode != 2)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }

            finalColor = vec4(rgb, alpha);
        }
        """;
}
