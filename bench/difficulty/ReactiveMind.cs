using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;

namespace Tarvex.Bench.Difficulty;

/// <summary>
/// A player who plans nothing: spreads to a habitual width once a group is within its lead (wider only
/// when the group plainly reaches past that habit), closes once it is past, and meets an obstacle only
/// when it comes within sight: out around one in the middle, in between ones at the edges. What it
/// sees is where things stand now, read from the level as a player reads the road.
/// </summary>
public sealed class ReactiveMind
{
    private readonly List<(float ZMin, float ZMax, float XMax)> _groups = [];
    private readonly List<(float Near, float Far, bool Middle, float Inner, float Outer)> _obstacles = [];
    private Skill _skill = Skill.Bot;
    private Func<int, bool> _missed = static _ => false;
    private float _riderHalfWidth = 0.5f;

    /// <summary>Reads the level at its start; <paramref name="riderHalfWidth"/> is half a rider's width sideways.</summary>
    public void Begin(Skill skill, Func<int, bool> missed, float riderHalfWidth)
    {
        _skill = skill;
        _missed = missed;
        _riderHalfWidth = riderHalfWidth;
        _groups.Clear();
        _obstacles.Clear();
        var enemies = GameObject.FindObjectsOfType<Enemy>();
        enemies.Sort((a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        int i = 0;
        while (i < enemies.Count)
        {
            float zMin = enemies[i].Transform.Position.Z;
            float zMax = zMin;
            float xMax = 0f;
            int j = i;

            // Enemies closer than a couple of seconds of riding read as one group.
            while (j < enemies.Count && enemies[j].Transform.Position.Z - zMax < 6f)
            {
                zMax = enemies[j].Transform.Position.Z;
                xMax = MathF.Max(xMax, MathF.Abs(enemies[j].Transform.Position.X));
                j++;
            }

            _groups.Add((zMin, zMax, xMax));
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
            _obstacles.Add((p.Z - half.Z, p.Z + half.Z, inner <= 0f || MathF.Abs(p.X) < 1.5f, inner, outer));
        }
    }

    /// <summary>Where the right rider should be now, decided from the riders' position along the road.</summary>
    public float Target(float riderZ, float lo, float hi)
    {
        float want = lo;
        for (int g = 0; g < _groups.Count; g++)
        {
            var (zMin, zMax, xMax) = _groups[g];
            if (!_missed(g) && riderZ >= zMin - _skill.SpreadLead && riderZ <= zMax + _skill.CloseAfter)
            {
                want = MathF.Max(want, MathF.Min(hi, MathF.Max(_skill.SpreadWidth, xMax + _skill.SpreadMargin)));
            }
        }

        // Held until the riders (about a metre long) are past its far side.
        float wideOf = float.NegativeInfinity;
        float narrowOf = float.PositiveInfinity;
        foreach (var (near, far, middle, inner, outer) in _obstacles)
        {
            if (riderZ >= near - _skill.ObstacleSight && riderZ <= far + 0.6f)
            {
                if (middle)
                {
                    wideOf = MathF.Max(wideOf, outer + _riderHalfWidth + _skill.Clearance);
                }
                else
                {
                    narrowOf = MathF.Min(narrowOf, inner - _riderHalfWidth - _skill.Clearance);
                }
            }
        }

        want = MathF.Min(MathF.Max(want, wideOf), narrowOf);
        return Math.Clamp(want, lo + 0.001f, hi - 0.001f);
    }
}
