using Tarvex.Engine.Navigation;
using Tarvex.Testing;
using CsCheck;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshPlanReuseTests
{
    private const string SuiteSeed = "4aH2lVv0pQ7c";

    /// <summary>
    /// One query kept over every sample, as the game keeps one, against a fresh query per plan: the
    /// same destination asked from starts in different regions, on data and on a rebuild of it with
    /// more holes, must plan as if nothing had been asked before.
    /// </summary>
    [Fact]
    public void A_query_that_has_planned_before_plans_as_a_fresh_one_does()
    {
        var kept = new NavMeshQuery();
        var gen = Gen.Select(NavMeshPathPropertyTests.Holes, NavMeshPathPropertyTests.Holes, NavMeshPathPropertyTests.Point, NavMeshPathPropertyTests.Point.Array[4]);
        SeededSampling.Sample(gen, sample =>
        {
            var (holes, more, to, starts) = sample;
            NavMeshData[] datas =
            [
                NavMeshBuilder.Build(NavMeshPathPropertyTests.Ground(holes)),
                NavMeshBuilder.Build(NavMeshPathPropertyTests.Ground([.. holes, .. more])),
            ];
            foreach (var data in datas)
            {
                foreach (var from in starts)
                {
                    var path = new NavMeshPath();
                    var expected = new NavMeshPath();
                    bool planned = kept.FindPath(data, from, to, 0.5f, path);
                    Assert.Equal(new NavMeshQuery().FindPath(data, from, to, 0.5f, expected), planned);
                    Assert.Equal(expected.Status, path.Status);
                    Assert.Equal(expected.Corners.ToArray(), path.Corners.ToArray());
                }
            }
        }, iter: 150, SuiteSeed);
    }
}
