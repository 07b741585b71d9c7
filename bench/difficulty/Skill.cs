namespace Tarvex.Bench.Difficulty;

/// <summary>
/// How one simulated player plays: drawn once per player from its own seeded generator, so player k of
/// a population is the same person in every run. Distances are metres along the road (5 m a second),
/// except <see cref="DragNoise"/> (metres sideways) and <see cref="Anticipation"/> (metres it looks
/// further ahead than the bot, against which the reaction delay works).
/// </summary>
public sealed record Skill(
    float ReactionDelay,
    float SpreadWidth,
    float SpreadMargin,
    float SpreadLead,
    float CloseAfter,
    float Clearance,
    float DragNoise,
    float MissChance,
    float Anticipation)
{
    /// <summary>The bot's plan with nothing human about it: no delay, no noise, every group seen.</summary>
    public static readonly Skill Bot = new(0f, 4.5f, 2.5f, 4.5f, 3.5f, 0.9f, 0f, 0f, 0f);

    public static Skill Draw(int seed, int player)
    {
        var r = new Random(Mix(seed, player, 0x5eed));
        float U(float lo, float hi) => lo + ((hi - lo) * (float)r.NextDouble());
        return new Skill(
            ReactionDelay: U(0.1f, 0.6f),
            SpreadWidth: U(2.2f, 4.5f),
            SpreadMargin: U(0.4f, 1.6f),
            SpreadLead: U(2.5f, 7f),
            CloseAfter: U(1.5f, 5f),
            Clearance: U(0.5f, 1f),
            DragNoise: U(0f, 0.5f),
            MissChance: U(0f, 0.08f),
            Anticipation: U(0f, 1.5f));
    }

    /// <summary>A seed from several numbers that is the same in every process (HashCode is not).</summary>
    public static int Mix(int a, int b, int c)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                h = (h ^ (uint)v) * 16777619;
                h ^= h >> 15;
            }

            return (int)(h & 0x7fffffff);
        }
    }
}
