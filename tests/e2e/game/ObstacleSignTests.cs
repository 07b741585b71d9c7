using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Game;

/// <summary>
/// Every obstacle of the shipped levels tells where it will be: a sign on each verge a second of
/// riding before it, saying "spread" before one in the middle and "close" before ones at the edges,
/// off the road (nothing to dig under it, nothing to hit), read from each loaded level.
/// </summary>
public sealed class ObstacleSignTests : IDisposable
{
    private const float Lead = 5f;
    private const float RoadHalfWidth = 5f;

    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void Every_obstacle_of_every_level_has_a_sign_on_each_verge_a_second_before_it_saying_which_way()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        int count = Velisk.Common.LevelManagement.LevelServiceLocator.Instance.ActiveDatabase!.LevelCount;
        var problems = new List<string>();
        int obstacles = 0;
        for (int i = 0; i < count; i++)
        {
            Loader.LoadLevelWithIndex(i, isReload: false);
            run.Host.Tick(2);
            obstacles += Obstacles().Count;
            problems.AddRange(Problems().Select(p => $"level {i + 1}: {p}"));
        }

        Assert.True(obstacles > 60, $"the levels have obstacles to sign ({obstacles})");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void An_obstacle_moved_away_from_its_signs_or_to_the_other_side_of_the_road_is_caught()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Loader.LoadLevelWithIndex(7, isReload: false); // level 8: a post in the middle, a wall from one edge
        run.Host.Tick(2);
        Assert.Empty(Problems());
        var post = Obstacles().First(o => o.Middle).Collider.Transform;

        post.Position += new Vector3(0f, 0f, 6f);
        Assert.Contains(Problems(), p => p.Contains("no sign on the left verge", StringComparison.Ordinal));
        post.Position -= new Vector3(0f, 0f, 6f);
        Assert.Empty(Problems());

        // At an edge, the same signs would send the riders into it.
        post.Position += new Vector3(3.8f, 0f, 0f);
        Assert.Contains(Problems(), p => p.Contains("says spread", StringComparison.Ordinal));
    }

    private static List<(BoxCollider Collider, float Near, bool Middle)> Obstacles()
    {
        string tag = GameConfig.Instance.ObstacleTag;
        var found = new List<(BoxCollider, float, bool)>();
        foreach (var box in GameObject.FindObjectsOfType<BoxCollider>())
        {
            if (box.isTrigger || !box.CompareTag(tag) || box.GetComponentInParent<Enemy>().IsAlive())
            {
                continue;
            }

            var p = box.Transform.Position;
            var half = box.size * box.Transform.LossyScale * 0.5f;
            found.Add((box, p.Z - half.Z, MathF.Abs(p.X) - half.X <= 0f || MathF.Abs(p.X) < 1.5f));
        }

        return found;
    }

    private static List<string> Problems()
    {
        // A sign is named "Sign N SIDE WORD": its obstacle's number, L or R, and spread or close.
        var signs = GameObject.FindObjectsOfType<Transform>().Select(static t => t.GameObject)
            .Where(static g => g.Name.StartsWith("Sign ", StringComparison.Ordinal) && g.Name.Split(' ').Length == 4).ToList();
        var problems = new List<string>();
        foreach (var sign in signs)
        {
            var x = sign.Transform.Position.X;
            if (MathF.Abs(x) <= RoadHalfWidth)
            {
                problems.Add($"{sign.Name} stands on the road (x {x:F2})");
            }

            if (sign.GetComponentsInChildren<Collider>().Length > 0)
            {
                problems.Add($"{sign.Name} has a collider");
            }
        }

        foreach (var (collider, near, middle) in Obstacles())
        {
            string want = middle ? "spread" : "close";
            foreach (string side in new[] { "L", "R" })
            {
                var mine = signs.Where(s => s.Name.Split(' ')[2] == side && MathF.Abs(s.Transform.Position.Z - (near - Lead)) < 0.3f).ToList();
                if (mine.Count == 0)
                {
                    problems.Add($"{collider.GameObject.Name} at z {near:F1}: no sign on the {(side == "L" ? "left" : "right")} verge {Lead} m before it");
                }
                else if (mine.Any(s => s.Name.Split(' ')[3] != want))
                {
                    problems.Add($"{collider.GameObject.Name} at z {near:F1} ({(middle ? "in the middle" : "at an edge")}): its sign says {mine[0].Name.Split(' ')[3]}");
                }
            }
        }

        return problems;
    }
}
