/*
 * Covers formatted type names, the search for a generic base type, picking the best element of a
 * sequence, component look-ups and transform helpers. Small private types serve as subjects:
 * nested generics for the names, an enumerable that reports its own disposal for the selection,
 * and an empty behaviour to look up. The selection tests build on one rule, that a leader stays
 * only if it strictly beats the contender, and the closest and farthest tests show what that means
 * for ties. Tests that create game objects rely on the host held by the class.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.UI;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class TypeNameAndSelectionTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reflection counts the type arguments of the enclosing class among those of a nested type, so
    /// Outer&lt;int&gt;.Pair&lt;string, bool&gt; has three. The formatted name must show only the
    /// two that Pair declares, and none for Inner.
    /// </summary>
    private sealed class Outer<T>
    {
        public sealed class Inner;

        public sealed class Pair<TA, TB>;
    }

    private sealed class Marker : Behaviour;

    /// <summary>
    /// Names follow the runtime and not the C# keywords, so int appears as Int32. An open generic
    /// shows the name of its type parameter.
    /// </summary>
    public static TheoryData<Type, string> FormattedNames => new()
    {
        { typeof(ModuleRegistry), "ModuleRegistry" },
        { typeof(Dictionary<int, string>), "Dictionary<Int32, String>" },
        { typeof(EventBus<>), "EventBus<TEvent>" },
        { typeof(List<KeyValuePair<int, List<string>>>), "List<KeyValuePair<Int32, List<String>>>" },
        { typeof(Outer<int>.Inner), "Inner" },
        { typeof(Outer<int>.Pair<string, bool>), "Pair<String, Boolean>" },
        { typeof(int[]), "Int32[]" },
    };

    [Theory]
    [MemberData(nameof(FormattedNames))]
    public void Formatted_names_drop_namespaces_and_spell_out_type_arguments(Type type, string expected) =>
        Assert.Equal(expected, type.GetFormattedName());

    [Fact]
    public void The_closed_generic_ancestor_is_found_through_the_base_types()
    {
        Assert.True(typeof(EventBusConfigModule).TryGetClosedGenericAncestorType(typeof(SingletonModule<>), out var found));
        Assert.Equal(typeof(SingletonModule<EventBusConfigModule>), found);
        // The variable still holds the type found above, so the null check afterwards proves that
        // a failed search clears it.
        Assert.False(typeof(ModuleRegistry).TryGetClosedGenericAncestorType(typeof(SingletonModule<>), out found));
        Assert.Null(found);
    }

    /// <summary>
    /// The finally block runs when the items are used up and also when a started enumerator is
    /// disposed early, so Disposed shows that the source was released in either case.
    /// </summary>
    private sealed class Tracking(IEnumerable<float> items) : IEnumerable<float>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<float> GetEnumerator()
        {
            try
            {
                foreach (var i in items)
                {
                    yield return i;
                }
            }
            finally
            {
                Disposed = true;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// Any comparison with NaN is false, so NaN takes the lead and then loses it to whatever
    /// follows. In 1, NaN, 3 the lead goes from 1 to NaN to 3; in 1, 3, NaN the 1 holds against 3
    /// and then gives way to NaN.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 1f, 2f }, 1f)]
    [InlineData(new[] { 1f, float.NaN, 3f }, 3f)]
    [InlineData(new[] { 1f, 3f, float.NaN }, float.NaN)]
    [InlineData(new[] { 4f }, 4f)]
    public void The_fittest_keeps_the_lead_only_on_a_strict_comparison(float[] items, float expected)
    {
        var source = new Tracking(items);

        float fittest = source.SelectFittest(static x => x, static (leader, contender) => leader < contender);

        Assert.Equal(expected, fittest);
        Assert.True(source.Disposed);
    }

    [Fact]
    public void Selection_fails_on_an_empty_sequence_and_releases_it_when_a_step_fails()
    {
        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(
            () => Array.Empty<Vector3>().SelectClosest(Vector3.Zero)).Message);
        var source = new Tracking([1f, 2f]);
        // The selector throws on the first item, leaving the enumeration unfinished, so Disposed
        // turns true only if the enumerator is disposed on the way out.
        Assert.Throws<DivideByZeroException>(() => source.SelectFittest<float, float>(_ => throw new DivideByZeroException(), static (a, b) => a < b));
        Assert.True(source.Disposed);
    }

    [Fact]
    public void Closest_and_farthest_prefer_the_later_of_equals_in_every_form()
    {
        Vector3[] points = [new(1, 0, 0), new(-1, 0, 0), new(5, 0, 0), new(-5, 0, 0)];
        // ToArray creates the objects once. Left lazy, each query would make new ones and the
        // Assert.Same checks would fail.
        var objects = points.Select((p, i) =>
        {
            var o = new GameObject("P" + i);
            o.Transform.Position = p;
            return o;
        }).ToArray();

        // Points 0 and 1 are equally near and points 2 and 3 equally far, so the later one of each
        // pair must win.
        Assert.Equal(new Vector3(-1, 0, 0), points.SelectClosest(Vector3.Zero));
        Assert.Equal(new Vector3(-5, 0, 0), points.SelectFarthest(Vector3.Zero));
        Assert.Same(objects[1], objects.SelectClosest(Vector3.Zero));
        Assert.Same(objects[3].Transform, objects.Select(o => o.Transform).SelectFarthest(Vector3.Zero));
        // Seen from x = 4 the distances are 3, 5, 1 and 9, so no tie is involved here.
        Assert.Same(objects[2], objects.SelectClosest(new Vector3(4, 0, 0)));
    }

    [Fact]
    public void Component_look_ups_over_sequences_and_null_safe_accessors()
    {
        var plain = new GameObject("plain");
        var marked = new GameObject("marked");
        var marker = marked.AddComponent<Marker>();
        GameObject[] objects = [plain, marked];

        // An object without the component yields null instead of being skipped, so results stay in
        // step with the input.
        Assert.Equal([null, marker], objects.SelectComponent<Marker>());
        Assert.Same(marker, objects.FirstComponent<Marker>());
        Assert.Same(marker, objects.Select(o => o.Transform).FirstComponentOrDefault<Marker>());
        Assert.Null(new[] { plain }.FirstComponentOrDefault<Marker>());
        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(() => new[] { plain }.FirstComponent<Marker>()).Message);

        // Ray-cast hits: the component on each hit's transform.
        plain.AddComponent<BoxCollider>();
        marked.AddComponent<BoxCollider>();
        plain.Transform.Position = new Vector3(0, 0, 5);
        marked.Transform.Position = new Vector3(0, 0, 10);
        var hits = new RaycastHit[4];
        // The buffer has room for four hits but only the first count entries are used. The checks
        // below expect the nearer object, plain at z = 5, ahead of marked at z = 10.
        int count = Tarvex.Engine.Physics.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 20f);
        var hitList = hits.Take(count).ToArray();
        Assert.Equal(2, count);
        Assert.Equal([null, marker], hitList.SelectComponent<Marker>());
        Assert.Same(marker, hitList.FirstComponent<Marker>());
        Assert.Null(hitList.Take(1).FirstComponentOrDefault<Marker>());

        var image = new GameObject("image").AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetColorAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.color);

        Assert.Same(marked, marker.MaybeSceneObject());
        Assert.Same(marker, marked.Transform.MaybeGetComponent<Marker>());
        Assert.Equal("marked", marker.Maybe(static m => m.Name, "gone"));
        // Destroying the object takes its marker along, but the C# references stay non-null. The
        // accessors must therefore ask whether the engine object is still alive; a plain null
        // check would let these through.
        EngineObject.DestroyImmediate(marked);
        Assert.Null(marker.MaybeSceneObject());
        Assert.Null(marker.MaybeTransform());
        Assert.Null(marked.MaybeTransform());
        Assert.Null(marked.MaybeGetComponent<Marker>());
        var markerType = typeof(Marker);
        Assert.Null(marked.MaybeGetComponent(markerType));
        Assert.Equal("gone", marker.Maybe(static m => m.Name, "gone"));
    }

    [Fact]
    public void Transform_helpers_change_one_part_and_clamp_the_fraction()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The object has no parent, so world and local values agree and both setters can be read
        // back through LocalPosition.
        t.SetWorldPosY(9);
        t.SetLocalPosZ(-2);
        Assert.Equal(new Vector3(1, 9, -2), t.LocalPosition);
        t.MoveLocalXTowardsZero(5);
        Assert.Equal(new Vector3(0, 9, -2), t.LocalPosition);

        // The fraction 3 is clamped to 1. The call also moves the transform to x = 10, and the
        // next line depends on that: halfway from 10 to 0 is 5.
        Assert.Equal(new Vector3(10, 9, -2), t.LerpPosition(new Vector3(10, 9, -2), 3f));
        Assert.Equal(new Vector3(5, 9, -2), t.LerpLocalPosition(new Vector3(0, 9, -2), 0.5f));
        // A fraction of -1 is clamped to 0, so the scale keeps its starting value of 1.
        Assert.Equal(new Vector3(1, 1, 1), t.LerpLocalScale(new Vector3(3, 3, 3), -1f));
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // For unit quaternions a dot product of 1 means the same rotation, so the fraction 2 was
        // clamped to the target.
        Assert.Equal(1f, Quaternion.Dot(target, t.SlerpRotation(target, 2f)), 5);
        t.ResetLocalPosRot();
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (t.Position, t.Rotation));
        Assert.Equal(new Vector3(0, 7, 0), new Vector3(4, 7, 1).OnlyY());
        Assert.Equal(new Vector3(4, 7, 0), new Vector3(4, 7, 1).WithZ(0));
    }
}
