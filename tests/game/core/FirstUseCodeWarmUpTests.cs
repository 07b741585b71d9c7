/*
 * Checks a warm-up that compiles methods ahead of their first call: it must leave game state
 * untouched, give the same count in the background as when run directly, and have particular kinds
 * of method ready afterwards. That last check works by counting: it warms up this test assembly,
 * finds one method by reflection, asks the runtime to prepare it and expects the thread's
 * compiled-method count to stand still. The nested fixture types are there for the warm-up to
 * compile, so no test may call them: a call would compile the code itself and hide a gap.
 */
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Game.Tests.Digging;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.Core;

public sealed class FirstUseCodeWarmUpTests
{
    [Fact]
    public void Compiling_ahead_runs_nothing_a_game_can_see()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        host.Tick(1);
        int heard = 0;
        EventBus<NavMeshUpdatedEvent>.AddListener((_, _) => heard++);
        // A draw taken inside the warm-up would shift the sequence, so the draw after it is later
        // compared with the first draw from the same seed.
        EngineRandom.InitState(7);
        int frame = Time.FrameCount;
        double gameTime = Time.GameTimeExact;
        // Counted after the boot and the listener are in place, so only entries logged by the
        // warm-up can change it.
        int logged = host.Log.Entries.Count;

        int prepared = FirstUseCodeWarmUp.Run();
        int draw = EngineRandom.Range(0, 1_000_000);

        Assert.True(prepared > 1000, $"only {prepared} methods prepared");
        Assert.Equal(0, heard);
        Assert.Equal(1, EventBus<NavMeshUpdatedEvent>.ListenerCount);
        Assert.Empty(GameObject.FindObjectsOfType<GameObject>(includeInactive: true));
        Assert.Equal(logged, host.Log.Entries.Count);
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(gameTime, Time.GameTimeExact);
        EngineRandom.InitState(7);
        Assert.Equal(EngineRandom.Range(0, 1_000_000), draw);
    }

    [Fact]
    public async Task Compiling_in_the_background_covers_the_same_methods()
    {
        int background = await FirstUseCodeWarmUp.RunInBackground(typeof(FirstUseCodeWarmUpTests).Assembly).WaitAsync(TimeSpan.FromMinutes(2));

        // This second run meets methods the first has already compiled, so equal numbers need a
        // result that counts methods covered, not methods newly compiled.
        Assert.Equal(FirstUseCodeWarmUp.Run(typeof(FirstUseCodeWarmUpTests).Assembly), background);
    }

    // Each kind of method the first cut or the first level state would otherwise compile in its frame:
    // a sealed class's interface implementations and iterators (no entry point until first use) among them.
    [Theory]
    [InlineData(nameof(Fixture.Plain))]
    [InlineData(nameof(Fixture.Overridden))]
    [InlineData(nameof(IFixtureDiggable.Dig))]
    [InlineData(nameof(IEnumerator<int>.MoveNext))]
    [InlineData(nameof(Fixture.Static))]
    [InlineData("List<FixtureValue>.Add")]
    [InlineData("sort of FixtureValue")]
    [InlineData("sort of FixturePoint")]
    [InlineData("Fixture.Largest<FixtureValue>")]
    public void Every_kind_of_method_is_compiled_before_its_first_call(string name)
    {
        FirstUseCodeWarmUp.Run(typeof(FirstUseCodeWarmUpTests).Assembly);

        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        // Stays null for non-generic targets; the generic cases fill it because PrepareMethod
        // takes the type arguments apart from the method handle.
        RuntimeTypeHandle[]? instantiation = null;
        MethodBase method;
        switch (name)
        {
            case nameof(IEnumerator<int>.MoveNext):
                // An iterator's body lives in a nested class whose name contains the method's
                // name. Single throws if another nested type also has "Steps" in its name.
                method = typeof(Fixture).GetNestedTypes(BindingFlags.NonPublic).Single(t => t.Name.Contains(nameof(Fixture.Steps), StringComparison.Ordinal)).GetMethod(name, Any)!;
                break;
            case "List<FixtureValue>.Add":
                method = typeof(List<FixtureValue>).GetMethod(nameof(List<FixtureValue>.Add))!;
                instantiation = [typeof(FixtureValue).TypeHandle];
                break;
            case "sort of FixtureValue":
                // Reached through an interface from the sort the fixture calls.
                method = typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1")!.MakeGenericType(typeof(FixtureValue)).GetMethod("IntroSort", Any)!;
                instantiation = [typeof(FixtureValue).TypeHandle];
                break;
            case "sort of FixturePoint":
                // Sorting with a comparer goes through the helper's interface all the way.
                method = typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1")!.MakeGenericType(typeof(FixturePoint)).GetMethod("PickPivotAndPartition", Any)!;
                instantiation = [typeof(FixturePoint).TypeHandle];
                break;
            case "Fixture.Largest<FixtureValue>":
                method = typeof(Fixture).GetMethod(nameof(Fixture.Largest), Any)!.MakeGenericMethod(typeof(FixtureValue));
                instantiation = [typeof(FixtureValue).TypeHandle];
                break;
            default:
                // Looks up by name alone, so an overload of one of these fixture methods would
                // make the lookup ambiguous and throw.
                method = typeof(Fixture).GetMethod(name, Any)!;
                break;
        }

        // Read after the reflection lookups, which may compile code of their own, and for this
        // thread only, so that work on other threads doesn't disturb the comparison.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        method.MethodHandle.GetFunctionPointer();
        // Would compile here whatever is still missing, so an unchanged count shows that the
        // warm-up had already done it.
        RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);

        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    /// <summary>
    /// A value type, because generic code is compiled separately for each value type and can't
    /// borrow the body that reference types share.
    /// </summary>
    private readonly record struct FixtureValue(int Depth) : IComparable<FixtureValue>
    {
        public int CompareTo(FixtureValue other) => Depth.CompareTo(other.Depth);
    }

    private readonly record struct FixturePoint(long X, long Y);

    private sealed class ByX : IComparer<FixturePoint>
    {
        public int Compare(FixturePoint a, FixturePoint b) => a.X.CompareTo(b.X);
    }

    private interface IFixtureDiggable
    {
        int Dig(int depth);
    }

    private class FixtureBase
    {
        public virtual int Overridden(int x) => x;
    }

    // Never called anywhere: whatever is compiled of it was compiled by the warm-up.
    private sealed class Fixture : FixtureBase, IFixtureDiggable
    {
        public static int Static(int x) => x * 3 + 1;

        public int Plain(int x) => x + 1;

        public override int Overridden(int x) => x * 2;

        public int Dig(int depth) => depth - 1;

        public static T Largest<T>(List<T> values) where T : IComparable<T>
        {
            // Sorts a copy, so the caller's list keeps its order. Values 5 and 2 become [2, 5] and
            // the last, 5, is returned; an empty list fails at the index.
            var sorted = values.ToArray();
            Array.Sort(sorted, static (a, b) => a.CompareTo(b));
            return sorted[^1];
        }

        public static void SortByX(List<FixturePoint> points) => points.Sort(new ByX());

        /// <summary>
        /// Uses Largest and, through the collection initializer, List.Add with FixtureValue, so
        /// both closed forms occur in a method body.
        /// </summary>
        public static FixtureValue Deepest(int a, int b) => Largest(new List<FixtureValue> { new(a), new(b) });

        public IEnumerable<int> Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                yield return i;
            }
        }
    }
}
