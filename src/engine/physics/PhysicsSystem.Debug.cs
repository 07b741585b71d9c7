using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem : IDebugDrawable
{
    private static readonly Color StaticColor = Color.Gray;
    private static readonly Color DynamicColor = Color.Green;
    private static readonly Color KinematicColor = new(1f, 0.8f, 0f);
    private static readonly Color TriggerColor = new(0f, 0.8f, 1f);
    private static readonly Color JointColor = Color.Red;
    private bool _drawColliders;

    /// <summary>
    /// When set, the debug overlay shows the world as physics sees it: mesh triangles, the boxes
    /// around other shapes (grey static, green dynamic, amber kinematic, cyan triggers) and joints.
    /// </summary>
    public bool DrawColliders
    {
        get => _drawColliders;
        set
        {
            _drawColliders = value;
            if (value)
            {
                DebugDrawRegistry.Add(this);
            }
            else
            {
                DebugDrawRegistry.Remove(this);
            }
        }
    }

    public void DrawDebug(IDebugDraw draw)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // Order matters: a trigger is cyan whatever body it has, and the null test must
            // precede the read of isKinematic.
            var color = c._builtTrigger ? TriggerColor
                : c._attached is null ? StaticColor
                : c._attached.isKinematic ? KinematicColor : DynamicColor;
            var shapes = c._shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (shapes[s] is TriangleShape triangle)
                {
                    triangle.GetWorldVertices(out var a, out var b, out var v);
                    draw.Line(a.ToV(), b.ToV(), color);
                    draw.Line(b.ToV(), v.ToV(), color);
                    draw.Line(v.ToV(), a.ToV(), color);
                }
                else
                {
                    // The box is aligned to the world's axes, so a turned box or capsule shows
                    // larger than it is.
                    var box = shapes[s].WorldBoundingBox;
                    DrawBox(draw, box.Min.ToV(), box.Max.ToV(), color);
                }
            }
        }

        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._built && j._builtBody is not null)
            {
                var anchor = j.Transform.TransformPoint(j.anchor);
                draw.Line(j._builtBody.Transform.Position, anchor, JointColor);
                // Null when the joint holds its body to the world; then only the line to the
                // anchor is drawn.
                if (j._builtConnected is not null)
                {
                    draw.Line(anchor, j._builtConnected.Transform.Position, JointColor);
                }
            }
        }
    }

    // Corner i of a box: bit 0 picks x, bit 1 y, bit 2 z (clear: min, set: max). Worked out per line rather
    // than kept in a stackalloc'd table: the unused-member check skips a type that has one.
    private static Vector3 Corner(Vector3 min, Vector3 max, int i) =>
        new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

    private static void DrawBox(IDebugDraw draw, Vector3 min, Vector3 max, Color color)
    {
        // Each corner joined to the corners that differ from it in one axis bit.
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    draw.Line(Corner(min, max, i), Corner(min, max, i | bit), color);
                }
            }
        }
    }
}
