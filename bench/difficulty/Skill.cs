namespace Tarvex.Bench.Difficulty;

/// <summary>How a simulated player decides where the riders go.</summary>
public enum Family
{
    /// <summary>The bot's plan seen through a human hand: late, noisy, narrower, sometimes blind to a group.</summary>
    Planner,

    /// <summary>
    /// Spreads to a habitual width when a group comes into view and closes once past it; meets an
    /// obstacle only when it is a few metres ahead, with no path planned through it.
    /// </summary>
    Habitual,

    /// <summary>Steers late, and the hand overshoots every move before it settles (an under-damped hand).</summary>
    Late,
}

/// <summary>
/// How one simulated player plays: drawn once per player from its own seeded generator, so player k of
/// a population is the same person in every run. Distances are metres along the road (5 m a second),
/// except <see cref="DragNoise"/> (metres sideways) and <see cref="Anticipation"/> (metres it looks
/// further ahead than the bot, against which the reaction delay works). For the planner family
/// <see cref="Clearance"/> is kept from an obstacle to a rider's middle (the bot's measure); for the
/// others it is the gap left between the rider's side and the obstacle. <see cref="ObstacleSight"/>,
/// <see cref="Damping"/> and <see cref="Stiffness"/> belong to the families that do not plan.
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
    /// <summary>Player numbers of one family: family f's k-th player is f * FamilySize + k.</summary>
    public const int FamilySize = 1000;

    /// <summary>The bot's plan with nothing human about it: no delay, no noise, every group seen.</summary>
    public static readonly Skill Bot = new(0f, 4.5f, 2.5f, 4.5f, 3.5f, 0.9f, 0f, 0f, 0f);

    public Family Family { get; init; } = Family.Planner;

    /// <summary>Metres ahead at which an obstacle is first reacted to (families that do not plan).</summary>
    public float ObstacleSight { get; init; }

    /// <summary>Damping ratio of the hand (below 1 it overshoots; the late family only).</summary>
    public float Damping { get; init; } = 1f;

    /// <summary>The hand's natural frequency in radians a second (the late family only).</summary>
    public float Stiffness { get; init; }

    public static Family FamilyOf(int player) => (Family)(player / FamilySize);

    public static int PlayerId(Family family, int k) => ((int)family * FamilySize) + k;

    public static Skill Draw(int seed, int player)
    {
        var r = new Random(Mix(seed, player, 0x5eed));
        float U(float lo, float hi) => lo + ((hi - lo) * (float)r.NextDouble());
        return FamilyOf(player) switch
        {
            // Drawn in the same order as before families existed: planner player k is the same person.
            Family.Planner => new Skill(
                ReactionDelay: U(0.1f, 0.6f),
                SpreadWidth: U(2.2f, 4.5f),
                SpreadMargin: U(0.4f, 1.6f),
                SpreadLead: U(2.5f, 7f),
                CloseAfter: U(1.5f, 5f),
                Clearance: U(0.5f, 1f),
                DragNoise: U(0f, 0.5f),
                MissChance: U(0f, 0.08f),
                Anticipation: U(0f, 1.5f)),
            Family.Habitual => new Skill(
                ReactionDelay: U(0.15f, 0.5f),
                SpreadWidth: U(2.6f, 4.4f),
                SpreadMargin: U(0.5f, 1.2f),
                SpreadLead: U(4f, 8f),
                CloseAfter: U(1.5f, 4f),
                Clearance: U(0.1f, 0.6f),
                DragNoise: U(0f, 0.35f),
                MissChance: U(0f, 0.05f),
                Anticipation: 0f)
            {
                Family = Family.Habitual,
                ObstacleSight = U(2.5f, 6f),
            },
            Family.Late => new Skill(
                ReactionDelay: U(0.15f, 0.45f),
                SpreadWidth: U(2.8f, 4.4f),
                SpreadMargin: U(0.6f, 1.4f),
                // Late, yet not past the point where no hand could spread in time (the closed riders stand
                // in a middle group's way: starting under about 3 m before it, every such group is met).
                SpreadLead: U(3.2f, 5f),
                CloseAfter: U(1.2f, 3f),
                Clearance: U(0.15f, 0.6f),
                DragNoise: U(0f, 0.25f),
                MissChance: U(0f, 0.04f),
                Anticipation: 0f)
            {
                Family = Family.Late,
                ObstacleSight = U(3f, 5.5f),
                Damping = U(0.3f, 0.65f),
                Stiffness = U(7f, 12f),
            },
            var f => throw new ArgumentOutOfRangeException(nameof(player), $"player {player} is of no family ({f})"),
        };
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
