using Raylib_cs;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Interface rectangles, rounded or not, as one quad each: the pixel finds whether it lies inside
/// the rounded outline raylib draws (corners of twelve straight segments: the same pixels). Raylib
/// makes 58 triangles of a rounded rectangle on the processor, each set up again by software GL on
/// the main thread (a tenth of a frame's drawing for the riding HUD). Consecutive rectangles share
/// one draw.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Straight segments in a rounded corner, as raylib draws it.</summary>
    private const int CornerSegments = 12;

    // Raylib's batch carries positions, texture coordinates and colours: the offset from the centre
    // rides in the texture coordinates (at the corners it is the half size), the radius in z.
    private const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragOffset;
        flat out vec3 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragOffset = vertexTexCoord;
            fragShape = vec3(abs(vertexTexCoord), vertexPosition.z);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
        }
        """;

    // fragOffset: the pixel from the rectangle's centre; fragShape: half width, half height, corner
    // radius. In a corner, the outline is the chord of the segment the pixel's direction falls in.
    private static readonly string ShapeFragment = $$"""
        #version 330
        in vec2 fragOffset;
        flat in vec3 fragShape;
        in vec4 fragColor;
        out vec4 finalColor;
        const float step = 1.5707963 / {{CornerSegments}}.0;
        void main()
        {
            vec2 q = abs(fragOffset) - (fragShape.xy - fragShape.z);
            bool outside = false;
            if (q.x > 0.0 && q.y > 0.0)
            {
                float k = min(floor(atan(q.y, q.x) / step), {{CornerSegments - 1}}.0);
                float middle = (k + 0.5) * step;
                outside = dot(q, vec2(cos(middle), sin(middle))) > fragShape.z * cos(0.5 * step);
            }

            finalColor = outside ? vec4(0.0) : fragColor;
        }
        """;

    /// <summary>
    /// Interface rectangles drawn one quad each (on unless switched off); off, raylib draws them
    /// from its triangles, the same pictures, for a comparison.
    /// </summary>
    public bool ShapesInOneQuad { get; set; } = true;

    private Shader _shapes;
    private bool _drawingShapes;

    private void LoadShapes()
    {
        _shapes = Raylib.LoadShaderFromMemory(ShapeVertex, ShapeFragment);
        if (!Raylib.IsShaderValid(_shapes))
        {
            throw new InvalidOperationException("The interface shape shader did not compile (OpenGL 3.3 is needed).");
        }
    }

    private void UnloadShapes()
    {
        EndShapes();
        if (_shapes.Id != 0)
        {
            Raylib.UnloadShader(_shapes);
            _shapes = default;
        }
    }

    /// <summary>A rectangle, its corners rounded by <paramref name="radius"/> (at most half its shorter side).</summary>
    private void DrawShape(Rect rect, float radius, Engine.Color color)
    {
        if (!_drawingShapes)
        {
            // What raylib's batch holds goes out with raylib's own program first.
            FlushRaylibBatch();
            Raylib.BeginShaderMode(_shapes);
            _drawingShapes = true;
        }

        var c = ToRl(color);
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;

        // Raylib's corner order for a quad: top left, bottom left, bottom right, top right.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(-hw, -hh);
        Rlgl.Vertex3f(rect.X, rect.Y, radius);
        Rlgl.TexCoord2f(-hw, hh);
        Rlgl.Vertex3f(rect.X, rect.Y + rect.Height, radius);
        Rlgl.TexCoord2f(hw, hh);
        Rlgl.Vertex3f(rect.X + rect.Width, rect.Y + rect.Height, radius);
        Rlgl.TexCoord2f(hw, -hh);
        Rlgl.Vertex3f(rect.X + rect.Width, rect.Y, radius);
        Rlgl.End();
    }

    /// <summary>Draws the shapes that wait and hands raylib back its own program.</summary>
    private void EndShapes()
    {
        if (!_drawingShapes)
        {
            return;
        }

        FlushRaylibBatch();
        Raylib.EndShaderMode();
        _drawingShapes = false;
    }
}
