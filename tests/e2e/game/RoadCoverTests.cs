using Tarvex.Engine.Rendering;
using Tarvex.Game;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Game;

/// <summary>
/// The road of every shipped level as loaded: from the start to past the finish line every metre is
/// ground or a bridge over a gap. A bare gap showed the dark pit floor as a black band the riders rode across.
/// </summary>
public sealed class RoadCoverTests : IDisposable
{
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void Every_gap_between_ground_pieces_is_bridged()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        int count = Velisk.Common.LevelManagement.LevelServiceLocator.Instance.ActiveDatabase!.LevelCount;
        var problems = new List<string>();
        int gaps = 0;
        for (int i = 0; i < count; i++)
        {
            Loader.LoadLevelWithIndex(i, isReload: false);
            run.Host.Tick(2);
            var level = ((PrefabLevelLoader)Loader).CurrentLevelRuntime!;

            // A ground piece is a quad turned flat: its length along the road is its y scale.
            var ground = level.GetComponentsInChildren<DiggableFlatSurface>()
                .Select(g => (From: g.Transform.Position.Z - (g.Transform.LocalScale.Y / 2f), To: g.Transform.Position.Z + (g.Transform.LocalScale.Y / 2f)))
                .OrderBy(s => s.From).ToList();
            var bridges = level.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Bridge", StringComparison.Ordinal) && c.GameObject.GetComponent<MeshRenderer>() is not null)
                .Select(b => (From: b.Position.Z - (b.LocalScale.Z / 2f), To: b.Position.Z + (b.LocalScale.Z / 2f))).ToList();
            float finish = level.GetComponentInChildren<FinishLine>()!.Transform.Position.Z;
            Assert.True(ground[0].From <= 0.01f && ground[^1].To > finish, $"level {i + 1}: the ground runs from {ground[0].From} to {ground[^1].To}, the finish at {finish}");
            for (int k = 1; k < ground.Count; k++)
            {
                float a = ground[k - 1].To, b = ground[k].From;
                if (b - a <= 1e-3f)
                {
                    continue;
                }

                gaps++;
                if (!bridges.Any(br => br.From < a && br.To > b))
                {
                    problems.Add($"level {i + 1}: a bare gap from z {a:F2} to {b:F2}");
                }
            }
        }

        Assert.Empty(problems);
        Assert.True(gaps > 0, "the levels have gaps in their road (the test looked at some)");
    }
}
