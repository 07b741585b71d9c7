using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Game;

/// <summary>
/// Pacing of the shipped levels, read from each loaded level's layout and the riders' speed: from the
/// start to the finish line no stretch of road leaves the player with nothing to do for more than
/// three seconds, and the finish comes within three seconds of the last thing to do.
/// </summary>
public sealed class LevelPacingTests : IDisposable
{
    private const float MaxQuietSeconds = 3f;

    // Where each kind of thing starts asking for the player: a group from its chase trigger (or from
    // where spreading has to begin, if that is earlier) until the close behind it; an obstacle from
    // the moment of steering around it to its far side; a coin from a little before to a little after.
    private const float SpreadLead = 5f;
    private const float CloseAfter = 3.5f;
    private const float SteerLead = 2.5f;
    private const float CoinReach = 0.8f;

    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void Every_level_keeps_the_quiet_stretches_and_the_run_to_the_finish_within_three_seconds()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        int count = Velisk.Common.LevelManagement.LevelServiceLocator.Instance.ActiveDatabase!.LevelCount;
        var problems = new List<string>();
        for (int i = 0; i < count; i++)
        {
            Loader.LoadLevelWithIndex(i, isReload: false);
            run.Host.Tick(2);
            var (seconds, from, to) = LongestQuiet();
            if (seconds > MaxQuietSeconds)
            {
                problems.Add($"level {i + 1}: {seconds:F1} s with nothing to do, from z {from:F1} to {to:F1}");
            }
        }

        Assert.True(count >= 30, $"thirty levels or more ship ({count})");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_finish_moved_away_from_the_last_challenge_or_a_challenge_taken_out_breaks_the_rule()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Assert.InRange(LongestQuiet().Seconds, 0f, MaxQuietSeconds);

        // Twelve metres more road before the finish line: the last stretch grows by 2.4 s, past the limit.
        var finish = GameObject.FindObjectOfType<FinishLine>()!.Transform;
        var before = LongestQuiet();
        finish.Position += new System.Numerics.Vector3(0f, 0f, 12f);
        var after = LongestQuiet();
        Assert.True(after.Seconds > MaxQuietSeconds, $"a finish 12 m further is {after.Seconds:F1} s after the last challenge");
        Assert.Equal(finish.Position.Z, after.To, 3);
        finish.Position -= new System.Numerics.Vector3(0f, 0f, 12f);
        Assert.Equal(before, LongestQuiet());

        // The level's enemies taken out leave the road between the coins empty.
        foreach (var e in GameObject.FindObjectsOfType<Enemy>())
        {
            GameObject.DestroyImmediate(e.GameObject);
        }

        Assert.True(LongestQuiet().Seconds > MaxQuietSeconds, $"without its enemies level 1 has a long quiet stretch ({LongestQuiet().Seconds:F1} s)");
    }

    /// <summary>The longest stretch of the loaded level with nothing to do, in seconds of riding, and where it lies.</summary>
    private static (float Seconds, float From, float To) LongestQuiet()
    {
        var player = GameObject.FindObjectOfType<Player>()!;
        float start = player.rightCharacterMotor!.Transform.Position.Z;
        float finish = GameObject.FindObjectOfType<FinishLine>()!.Transform.Position.Z;
        var busy = new List<(float From, float To)>();
        foreach (var enemy in GameObject.FindObjectsOfType<Enemy>())
        {
            float z = enemy.Transform.Position.Z;
            float reach = z - SpreadLead;
            foreach (var box in enemy.GetComponentsInChildren<BoxCollider>())
            {
                if (box.isTrigger)
                {
                    float centre = box.Transform.TransformPoint(box.center).Z;
                    reach = MathF.Min(reach, centre - (box.size.Z * box.Transform.LossyScale.Z / 2f));
                }
            }

            busy.Add((reach, z + CloseAfter));
        }

        string obstacleTag = GameConfig.Instance.ObstacleTag;
        foreach (var box in GameObject.FindObjectsOfType<BoxCollider>())
        {
            if (box.isTrigger || !box.CompareTag(obstacleTag) || box.GetComponentInParent<Enemy>() is not null)
            {
                continue;
            }

            float centre = box.Transform.TransformPoint(box.center).Z;
            float half = box.size.Z * box.Transform.LossyScale.Z / 2f;
            busy.Add((centre - half - SteerLead, centre + half));
        }

        foreach (var coin in GameObject.FindObjectsOfType<Collectible>())
        {
            float z = coin.Transform.Position.Z;
            busy.Add((z - CoinReach, z + CoinReach));
        }

        busy.Sort();
        float at = start;
        (float Length, float From, float To) longest = (0f, start, start);
        foreach (var (from, to) in busy)
        {
            if (from - at > longest.Length)
            {
                longest = (from - at, at, from);
            }

            at = MathF.Max(at, to);
        }

        if (finish - at > longest.Length)
        {
            longest = (finish - at, at, finish);
        }

        return (longest.Length / player.forwardSpeed, longest.From, longest.To);
    }
}
