namespace Tarvex.Engine.Audio;

/// <summary>
/// Keeps the final mix under full scale: many sounds at once (a row of coins, a cut and the falls after
/// it, over the music) add up past 1 and would clip into a crackle. The limiter looks
/// <see cref="LookAheadSeconds"/> ahead (the mix comes out that much later), lowers the gain smoothly
/// before a peak arrives so the peak lands under <see cref="Ceiling"/> with its shape kept (no flattened
/// tops), and lets the gain come back over <see cref="ReleaseSeconds"/>. A mix that never reaches the
/// ceiling passes untouched, only delayed. All channels of a frame share one gain, so the stereo picture
/// stays. Runs on the sound device's thread; allocates nothing after construction.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>The highest level let through: about 1 dB under full scale.</summary>
    public const float Ceiling = 0.89f;

    public const float ReleaseSeconds = 0.12f;

    public const float LookAheadSeconds = 0.002f;

    private readonly int _channels;
    private readonly float _release;
    private readonly float _attack;
    private readonly float[] _needed;
    private readonly float[] _delay;
    private int _at;
    private float _gain = 1f;

    public MixLimiter(int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        _channels = channels;
        Latency = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

        // All but a thousandth of the way down within the look-ahead, so a peak meets a settled gain.
        _attack = 1f - MathF.Pow(0.001f, 1f / Latency);
        _needed = new float[Latency];
        Array.Fill(_needed, 1f);
        _delay = new float[Latency * channels];
    }

    /// <summary>Frames between a sample going in and coming out.</summary>
    public int Latency { get; }

    /// <summary>The gain applied to the latest frame (1 when nothing is held back).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved samples in place (each comes out <see cref="Latency"/> frames later); a trailing partial frame is left alone.</summary>
    public void Process(Span<float> samples)
    {
        int frames = samples.Length / _channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * _channels, _channels);
            float peak = 0f;
            for (int c = 0; c < _channels; c++)
            {
                // A broken voice must not poison the gain for good.
                if (!float.IsFinite(frame[c]))
                {
                    frame[c] = 0f;
                }

                peak = MathF.Max(peak, MathF.Abs(frame[c]));
            }

            // The newest frame takes the slot of the oldest, which comes out now.
            float outNeeded = _needed[_at];
            _needed[_at] = peak > Ceiling ? Ceiling / peak : 1f;
            float target = 1f;
            foreach (float n in _needed)
            {
                target = MathF.Min(target, n);
            }

            target = MathF.Min(target, outNeeded);
            _gain += (target - _gain) * (target < _gain ? _attack : _release);
            float gain = MathF.Min(_gain, outNeeded);
            Gain = gain;
            int slot = _at * _channels;
            for (int c = 0; c < _channels; c++)
            {
                float delayed = _delay[slot + c];
                _delay[slot + c] = frame[c];
                frame[c] = gain < 1f ? delayed * gain : delayed;
            }

            _at = (_at + 1) % _needed.Length;
        }
    }
}
