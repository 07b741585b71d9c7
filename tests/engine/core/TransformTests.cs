using System.Numerics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, Vector3, Vector3, Vector3> Parents => new()
    {
        { "no parent", Vector3.Zero, Vector3.Zero, Vector3.Zero },
        { "moved and turned", new Vector3(3f, -1f, 7f), new Vector3(10f, 75f, -30f), Vector3.One },
        { "scaled unevenly", new Vector3(-2f, 0.5f, 1f), new Vector3(0f, 0f, 90f), new Vector3(2f, 0.5f, 3f) },
    };

    /// <summary>
    /// Position and rotation set in one call, in world and in local terms, place the object and its
    /// child exactly where the two setters one after the other do, and the change reaches the child.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parents))]
    public void Position_and_rotation_set_together_place_the_object_and_its_children_as_one_by_one(string name, Vector3 at, Vector3 euler, Vector3 scale)
    {
        var position = new Vector3(1.25f, 2f, -0.5f);
        var rotation = Quaternion.Normalize(new Quaternion(0.2f, -0.4f, 0.1f, 0.9f));
        var (oneByOne, oneByOneChild) = Placed(name, at, euler, scale, t =>
        {
            t.Position = position;
            t.Rotation = rotation;
        });
        var (together, togetherChild) = Placed(name, at, euler, scale, t => t.SetPositionAndRotation(position, rotation));
        Assert.Equal((oneByOne.Position, oneByOne.Rotation), (together.Position, together.Rotation));
        Assert.Equal((oneByOneChild.Position, oneByOneChild.Rotation), (togetherChild.Position, togetherChild.Rotation));

        (oneByOne, oneByOneChild) = Placed(name, at, euler, scale, t =>
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation * 2f; // not of unit length: both ways normalize it
        });
        (together, togetherChild) = Placed(name, at, euler, scale, t => t.SetLocalPositionAndRotation(position, rotation * 2f));
        Assert.Equal((oneByOne.LocalPosition, oneByOne.LocalRotation), (together.LocalPosition, together.LocalRotation));
        Assert.Equal((oneByOneChild.Position, oneByOneChild.Rotation), (togetherChild.Position, togetherChild.Rotation));
    }

    /// <summary>An object with a child under an optional parent, its child's world pose read once before <paramref name="set"/> so a stale cache would show.</summary>
    private static (Transform Object, Transform Child) Placed(string name, Vector3 at, Vector3 euler, Vector3 scale, Action<Transform> set)
    {
        var obj = new GameObject("Object");
        if (name != "no parent")
        {
            var parent = new GameObject("Parent");
            parent.Transform.Position = at;
            parent.Transform.EulerAngles = euler;
            parent.Transform.LocalScale = scale;
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        var child = new GameObject("Child");
        child.Transform.SetParent(obj.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        _ = child.Transform.Position;
        set(obj.Transform);
        return (obj.Transform, child.Transform);
    }
}
