using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;

namespace Tarvex.App.Autoplay;

/// <summary>
/// Decides how far apart the riders should be at each moment: spread wide from a little before a
/// group of enemies until a little after it (so the group ends up inside the trench), closed
/// elsewhere so the trench is cut behind them; wide enough to pass posts in the middle and narrow
/// enough to pass blocks at the edges.
/// </summary>
public sealed class TrenchPlanner
{
    /// <summary>Metres before a group where the riders start to spread.</summary>
    public float SpreadLead = 4.5f;

    /// <summary>Metres past a group's last enemy where the riders close and cut.</summary>
    public float CloseAfter = 3.5f;

    /// <summary>Metres of clearance the riders keep from obstacles sideways.</summary>
    public float Clearance = 0.9f;

    /// <summary>Metres the plan looks ahead of the riders (they follow the target with a lag).</summary>
    public float Lookahead = 1.5f;

    /// <summary>How far the right rider goes out for a group; null goes as wide as the limits allow.</summary>
    public float? SpreadWidth;

    /// <summary>Metres kept outside a group's outermost enemy when <see cref="SpreadWidth"/> is too narrow for it.</summary>
    public float SpreadMargin = 2.5f;

    /// <summary>Groups (counted from the start of the level) that are ridden past as if unseen.</summary>
    public Func<int, bool>? SkipGroup;

    private readonly List<(float From, float To, float Spread)> _windows = [];
    private readonly List<(float From, float To, float Min, float Max)> _limits = [];

    /// <summary>Reads the level once at its start: where the enemy groups and the obstacles are.</summary>
    public void Begin(Player player)
    {
        _windows.Clear();
        _limits.Clear();
        var enemies = GameObject.FindObjectsOfType<Enemy>();
        enemies.Sort((a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        float hi = player.platformLimits.Y;
        int i = 0;
        int skipped = 0;
        while (i < enemies.Count)
        {
            float zMin = enemies[i].Transform.Position.Z;
            float zMax = zMin;
            float xMax = 0f;
            int j = i;
            while (j < enemies.Count && enemies[j].Transform.Position.Z - zMax < 6f)
            {
                zMax = enemies[j].Transform.Position.Z;
                xMax = MathF.Max(xMax, MathF.Abs(enemies[j].Transform.Position.X));
                j++;
            }

            float spread = MathF.Min(hi, MathF.Max(xMax + SpreadMargin, SpreadWidth ?? hi));
            if (SkipGroup?.Invoke(_windows.Count + skipped) != true)
            {
                _windows.Add((zMin - SpreadLead, zMax + CloseAfter, spread));
            }
            else
            {
                skipped++;
            }

            i = j;
        }

        string obstacleTag = GameConfig.Instance.ObstacleTag;
        foreach (var box in GameObject.FindObjectsOfType<BoxCollider>())
        {
            if (box.isTrigger || !box.CompareTag(obstacleTag) || box.GetComponent<Enemy>().IsAlive())
            {
                continue;
            }

            var p = box.Transform.Position;
            var half = box.size * box.Transform.LossyScale * 0.5f;
            float inner = MathF.Abs(p.X) - half.X;
            float outer = MathF.Abs(p.X) + half.X;
            float from = p.Z - half.Z - 2.2f;
            float to = p.Z + half.Z + 1.2f;
            if (inner <= 0f || MathF.Abs(p.X) < 1.5f)
            {
                // In the middle: pass on both sides.
                _limits.Add((from, to, outer + Clearance, float.PositiveInfinity));
            }
            else
            {
                // At an edge: pass between.
                _limits.Add((from, to, float.NegativeInfinity, inner - Clearance));
            }
        }
    }

    /// <summary>The steering position (right rider's x) the riders should aim for now.</summary>
    public float TargetSpread(Player player)
    {
        float z = player.rightCharacterMotor!.Position.Z + Lookahead;
        float lo = player.platformLimits.X;
        float hi = player.platformLimits.Y;
        float want = lo;
        foreach (var (from, to, spread) in _windows)
        {
            if (z >= from && z <= to)
            {
                want = spread;
            }
        }

        // An obstacle binds from when it comes within the lookahead until the riders are past it.
        float riderZ = z - Lookahead;
        foreach (var (from, to, min, max) in _limits)
        {
            if (z >= from && riderZ <= to)
            {
                want = Math.Clamp(want, min, max);
            }
        }

        // Aim just inside the limits: a target on a limit re-pivots the drag, which the bot doesn't model.
        return Math.Clamp(want, lo + 0.001f, hi - 0.001f);
    }
}
