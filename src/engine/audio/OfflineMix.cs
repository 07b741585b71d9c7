namespace Tarvex.Engine.Audio;

/// <summary>
/// Mixes clips into one mono buffer the way the sound device does (each voice resampled to the mix rate
/// at its pitch, times its volume, summed), for tools and tests that measure what a moment of play
/// sounds like without a device.
/// </summary>
public sealed class OfflineMix
{
    private readonly List<(AudioClip Clip, float Start, float Volume, float Pitch, bool Loop)> _voices = [];

    public OfflineMix(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="startSeconds"/>; a loop runs to the end of the mix.</summary>
    public OfflineMix Add(AudioClip clip, float startSeconds, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _voices.Add((clip, startSeconds, volume, pitch, loop));
        return this;
    }

    /// <summary>The mix's first <paramref name="seconds"/>, limited by <paramref name="limiter"/> (mono) when one is given, and so delayed by its latency.</summary>
    public float[] Render(float seconds, MixLimiter? limiter = null)
    {
        var mix = new float[(int)(seconds * SampleRate)];
        foreach (var (clip, start, volume, pitch, loop) in _voices)
        {
            var src = clip.Samples;
            double step = clip.SampleRate * (double)pitch / SampleRate;
            int first = Math.Max(0, (int)(start * SampleRate));
            double pos = 0;
            for (int i = first; i < mix.Length; i++, pos += step)
            {
                if (pos >= src.Length - 1)
                {
                    if (!loop)
                    {
                        break;
                    }

                    pos -= src.Length - 1;
                }

                int k = (int)pos;
                float t = (float)(pos - k);
                mix[i] += volume * (src[k] + ((src[k + 1] - src[k]) * t));
            }
        }

        limiter?.Process(mix);
        return mix;
    }

    /// <summary>Samples that would clip in 16-bit output (at or beyond full scale).</summary>
    public static int FullScaleSamples(ReadOnlySpan<float> mix)
    {
        int n = 0;
        foreach (float s in mix)
        {
            if (MathF.Abs(s) * 32767f >= 32766.5f)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A 16-bit mono WAV of <paramref name="mix"/> (clipped to full scale as a device would).</summary>
    public byte[] ToWav(float[] mix) => new AudioClip("mix", SampleRate, mix).ToWav();
}
