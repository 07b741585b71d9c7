using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Quenby;

namespace Tarvex.Game.Tests.Digging;

/// <summary>
/// A level's digging set-up: ground pieces laid along z (the standard quad scaled and turned by
/// Euler (90, 0, 0)), a navigation keeper over them, and a digger rig whose two ray origins ride
/// over the ground. The rig is moved by hand between frames; cuts run in a physics step.
/// </summary>
internal sealed class DigScene
{
    public const int GroundLayer = 8;
    public static readonly Vector3 Down = new(0f, -1f, 0f);

    public DigScene(params (string Name, float StartZ, float Length)[] pieces)
    {
        DigWorld.BootFramework();
        foreach (var (name, startZ, length) in pieces)
        {
            Pieces.Add(Piece(name, startZ, length));
        }

        var keeperObject = new GameObject("Keeper");
        var surface = keeperObject.AddComponent<NavMeshSurface>();
        surface.collectLayers = LayerMask.FromLayers(GroundLayer);
        surface.agentRadius = 0f;
        surface.updateInBackground = false;
        Keeper = (NavmeshManager)keeperObject.AddComponentSuspended(typeof(NavmeshManager));
        Keeper.groundSurface = surface;
        keeperObject.ResumeComponent(Keeper);

        var rig = new GameObject("Rig");
        Left = new GameObject("Left", true, rig.Transform).Transform;
        Right = new GameObject("Right", true, rig.Transform).Transform;
        Digger = (Digger)rig.AddComponentSuspended(typeof(Digger));
        Digger.leftRayCenterTransformation = Left;
        Digger.rightRayCenterTransformation = Right;
        Digger.rayMaxDistance = 3f;
        Digger.diggableSurfaceMask = LayerMask.FromLayers(GroundLayer);
        Digger.minPointLayDistance = 0.5f;
        rig.ResumeComponent(Digger);
        Closer = rig.AddComponent<TrenchCloser>();
    }

    public List<DiggableFlatSurface> Pieces { get; } = [];

    public NavmeshManager Keeper { get; }

    public Digger Digger { get; }

    public Transform Left { get; }

    public Transform Right { get; }

    public TrenchCloser Closer { get; }

    public static DiggableFlatSurface Piece(string name, float startZ, float length, float width = 10f, float height = 0f)
    {
        var go = new GameObject(name) { Layer = GroundLayer };
        go.Transform.LocalPosition = new Vector3(0f, height, startZ + (length / 2f));
        go.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(width, length, 1f);
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var surface = go.AddComponent<DiggableFlatSurface>();
        surface.surfaceSharedMaterial = new Material { Name = "Grass" };
        surface.innerSharedMaterial = new Material { Name = "Soil" };
        return surface;
    }

    /// <summary>Places the ray origins a metre above ground at <paramref name="height"/>, at (leftX, z) and (rightX, z).</summary>
    public void Place(float leftX, float rightX, float z, float height = 0f)
    {
        Left.Position = new Vector3(leftX, height + 1f, z);
        Right.Position = new Vector3(rightX, height + 1f, z);
    }

    public static bool GroundAt(float x, float z) =>
        Physics.Raycast(new Ray(new Vector3(x, 2f, z), Down), out _, 5f, LayerMask.FromLayers(GroundLayer));

    /// <summary>Closes the trench in the next physics step, as the player does.</summary>
    internal sealed class TrenchCloser : Behaviour
    {
        public bool CloseNextStep;

        protected internal override void FixedUpdate()
        {
            if (CloseNextStep)
            {
                CloseNextStep = false;
                GameObject.GetComponent<Digger>()!.ExecuteDigsAtMemory();
            }
        }
    }
}
