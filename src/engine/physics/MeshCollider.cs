using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarvex.Engine.Physics;

/// <summary>
/// A triangle mesh. Triangles collide and are hit by rays from their front, the side from which
/// their vertices appear clockwise. Assigning another mesh to <see cref="sharedMesh"/>, or changing
/// the mesh's data, takes effect at the next physics step or query: the collider's shapes are made
/// anew from the whole mesh. Ground that changes in places is best kept as several colliders, each
/// with a mesh of its own part, so that a change makes only the parts it reached anew.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    // The triangles as one entry of the world's tree, while the collider is static.
    internal TriangleSet? _set;

    private Mesh? _builtMesh;
    private int _builtVersion = -1;

    internal override bool ShapeChanged() =>
        !ReferenceEquals(sharedMesh, _builtMesh) || (sharedMesh is not null && sharedMesh.Version != _builtVersion);

    internal override void BuildShapes(PhysicsSystem system, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtMesh = sharedMesh;
        _builtVersion = sharedMesh is null ? -1 : sharedMesh.Version;
        if (sharedMesh is null || sharedMesh.TriangleCount == 0)
        {
            return;
        }

        system.BuildTriangleShapes(sharedMesh, scale, offset, rotation, into);
    }
}
