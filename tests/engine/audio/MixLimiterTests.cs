/*
 * Feeds sine waves through the limiter and compares its output with the input, shifted by the
 * look-ahead delay. Process overwrites the buffer it is given, so tests that need the input
 * afterwards clone it first. Gain and delayed samples carry over from one call to the next, which
 * the burst test relies on.
 */
using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Tests.Audio;

public sealed class MixLimiterTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Samples are interleaved. The integer division i / channels gives the frame number, so with
    /// two channels samples 6 and 7 both belong to frame 3 and get the same value.
    /// </summary>
    private static float[] Sine(float amplitude, float seconds, float hz = 440f, int channels = 1)
    {
        var s = new float[(int)(seconds * Rate) * channels];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * (i / channels) / Rate);
        }

        return s;
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_sample_for_sample_only_later_by_the_look_ahead()
    {
        var quiet = Sine(0.85f, 0.5f);
        var limited = (float[])quiet.Clone();
        var limiter = new MixLimiter(Rate);
        limiter.Process(limited);
        // 96 samples at 48000 a second are 2 ms.
        Assert.Equal(96, limiter.Latency);
        Assert.Equal(new float[limiter.Latency], limited[..limiter.Latency]);
        Assert.Equal(quiet[..^limiter.Latency], limited[limiter.Latency..]);
    }

    public static TheoryData<string, float, int> LoudMixes => new()
    {
        // what, peak of the sum, channels
        { "two voices just over full scale", 1.2f, 1 },
        { "eight coins at once", 5.6f, 1 },
        { "a stereo burst", 3f, 2 },
    };

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void A_loud_mix_never_passes_the_ceiling_and_keeps_its_shape(string what, float peak, int channels)
    {
        var mix = Sine(peak, 0.3f, channels: channels);
        var plain = (float[])mix.Clone();
        var limiter = new MixLimiter(Rate, channels);
        limiter.Process(mix);
        float highest = mix.Max(MathF.Abs);
        Assert.True(highest <= MixLimiter.Ceiling + 1e-6f, $"{what}: a sample at {highest}");

        // Held back, not squashed flat: the loudest sample still comes close to the ceiling, and once the
        // gain has settled the wave is the input's, scaled (no flattened tops).
        Assert.True(highest > MixLimiter.Ceiling * 0.9f, $"{what}: the loudest sample came down to {highest}");
        // Half of 0.3 s is 0.15 s in, for mono and stereo alike, since both the length and this
        // index grow with the channel count.
        int settled = mix.Length / 2;
        // Latency counts frames, so stereo shifts by 96 * 2 = 192 array entries.
        int shift = limiter.Latency * channels;
        double mp = 0, pp = 0;
        for (int i = settled; i < settled + 400; i++)
        {
            mp += mix[i] * plain[i - shift];
            pp += plain[i - shift] * plain[i - shift];
        }

        // The least-squares fit of output to input: the sum of out * in over the sum of in * in
        // gives the single gain that matches the window best.
        float scale = (float)(mp / pp);
        for (int i = settled; i < settled + 400; i++)
        {
            float expected = plain[i - shift] * scale;
            // peak * scale is the height of the scaled wave, so the tolerance is 1% of the
            // output's own peak.
            Assert.True(MathF.Abs(mix[i] - expected) < 0.01f * peak * scale, $"{what}: sample {i} is {mix[i]}, the scaled input {expected}");
        }

        if (channels == 2)
        {
            for (int f = 0; f < mix.Length; f += 2)
            {
                // Both channels got the same input, so one shared gain must leave them exactly
                // equal.
                Assert.Equal(mix[f], mix[f + 1]);
            }
        }
    }

    [Fact]
    public void After_a_burst_the_gain_comes_back_within_its_release_and_a_broken_sample_is_silenced()
    {
        var limiter = new MixLimiter(Rate);
        var burst = Sine(4f, 0.05f);
        limiter.Process(burst);
        Assert.True(limiter.Gain < 0.3f, $"gain {limiter.Gain} during the burst");

        var after = Sine(0.5f, MixLimiter.ReleaseSeconds * 5f);
        limiter.Process(after);
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain} five release times later");

        // The delay pushes the three samples set below to the last three places; the first 96
        // outputs are the tail of the previous buffer.
        var broken = new float[limiter.Latency + 3];
        broken[0] = float.NaN;
        broken[1] = float.PositiveInfinity;
        broken[2] = 0.5f;
        limiter.Process(broken);
        Assert.Equal([0f, 0f], broken[limiter.Latency..(limiter.Latency + 2)]);
        // A NaN that reached the gain would spoil later samples too, so the gain itself is
        // checked.
        Assert.True(float.IsFinite(limiter.Gain) && limiter.Gain > 0.9f);
    }
}
