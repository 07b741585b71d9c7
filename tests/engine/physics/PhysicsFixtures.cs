/*
 * Builds the small scenes that the physics tests share and records the contact call-backs they
 * cause. The builders create objects in the current engine, so a test host has to exist first.
 * Ground and Box make colliders without a Rigidbody; Body adds one to an object the caller already
 * has. ContactRecorder is put on an object as a component and lists its call-backs as text in the
 * order they arrive.
 */
using System.Numerics;
using Tarvex.Engine.Physics;

namespace Tarvex.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// A flat grid of <paramref name="cells"/> × <paramref name="cells"/> square cells of side
    /// <paramref name="size"/> in the object's x-z plane from the origin, two triangles per cell,
    /// clockwise seen from above (their front faces up). Cells in <paramref name="holes"/> are left out.
    /// </summary>
    public static void FillGrid(Mesh mesh, int cells, float size, params (int X, int Z)[] holes)
    {
        var vertices = new List<Vector3>();
        // The bounds are inclusive because n cells need n + 1 vertices along each side.
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3(x * size, 0f, z * size));
            }
        }

        var triangles = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // A hole drops only the two triangles. Its vertices stay, so the index formula
                // below holds for every other cell.
                if (holes.Contains((x, z)))
                {
                    continue;
                }

                // With 4 cells a row has 5 vertices, so cell (1, 1) gets p00 = 6, p10 = 7, p01 =
                // 11 and p11 = 12. Its triangles are 6, 11, 12 and 6, 12, 7, which share the
                // diagonal from p00 to p11.
                int p00 = (z * (cells + 1)) + x;
                int p10 = p00 + 1;
                int p01 = p00 + cells + 1;
                int p11 = p01 + 1;
                triangles.AddRange([p00, p01, p11, p00, p11, p10]);
            }
        }

        // The mesh may already be filled and in use by a collider, as when a test cuts a hole into
        // it, so the old content goes first.
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
    }

    public static Mesh Grid(int cells, float size, params (int X, int Z)[] holes)
    {
        var mesh = new Mesh("grid");
        FillGrid(mesh, cells, size, holes);
        return mesh;
    }

    public static MeshCollider Ground(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        return collider;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        rb.mass = mass;
        return rb;
    }
}

/// <summary>Writes every contact call-back it gets as "Object.Callback(Other)".</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Calls = [];
    public List<Collision> Collisions = [];

    private string Me => GameObject.Name;

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"{Me}.OnTriggerEnter({other.Name})");

    protected internal override void OnTriggerStay(Collider other) => Calls.Add($"{Me}.OnTriggerStay({other.Name})");

    protected internal override void OnTriggerExit(Collider other) => Calls.Add($"{Me}.OnTriggerExit({other.Name})");

    /// <summary>
    /// Collisions are recorded on enter only, and the Collision itself is kept too, at the same
    /// position among the collisions as its text.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add($"{Me}.OnCollisionEnter({collision.Collider.Name})");
        Collisions.Add(collision);
    }
}
