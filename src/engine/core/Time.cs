namespace Tarvex.Engine;

/// <summary>
/// The frame clock. Game time and deltas are scaled by <see cref="TimeScale"/>; real time is not.
/// Inside a fixed step <see cref="DeltaTime"/> reads the fixed delta. Only the host advances it.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float GameTime => (float)GameTimeExact;

    /// <summary>Game time kept in double so long runs and step sums stay exact enough to compare.</summary>
    public static double GameTimeExact { get; internal set; }

    /// <summary>Scaled time of this frame, or the fixed delta inside a fixed step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame.</summary>
    public static float FrameDeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the application started.</summary>
    public static float RealTimeSinceStartup => (float)RealTimeExact;

    public static double RealTimeExact { get; internal set; }

    /// <summary>Seconds of one physics step; 0.02 (50 Hz) by default.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the current (or last) fixed step.</summary>
    public static float FixedTime => (float)FixedTimeExact;

    internal static double FixedTimeExact { get; set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? 0f : value;
    }

    public static int FrameCount { get; internal set; }

    /// <summary>Fixed steps run in the current frame.</summary>
    public static int FixedStepsThisFrame { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        GameTimeExact = 0d;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        RealTimeExact = 0d;
        FixedDeltaTime = 0.02f;
        FixedTimeExact = 0d;
        s_timeScale = 1f;
        FrameCount = 0;
        FixedStepsThisFrame = 0;
        InFixedStep = false;
    }
}

/// <summary>The one seedable random generator of the game; seed it from the command line for reproducible runs.</summary>
public static class EngineRandom
{
    private static Random s_random = new(20261223);

    public static int Seed { get; private set; } = 20261223;

    public static void InitState(int seed)
    {
        Seed = seed;
        s_random = new Random(seed);
    }

    /// <summary>A uniform integer in [min, max); returns min when the bounds are equal (or max is below min).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + ((float)s_random.NextDouble() * (max - min));

    /// <summary>A uniform float in [0, 1).</summary>
    public static float Value => (float)s_random.NextDouble();

    internal static void Reset() => InitState(20261223);

    /// <summary>Runs <paramref name="action"/> drawing from a scratch stream; the game's stream goes on as if it had not run.</summary>
    internal static void Aside(Action action)
    {
        var kept = s_random;
        s_random = new Random(0);
        try
        {
            action();
        }
        finally
        {
            s_random = kept;
        }
    }
}
