namespace Tarvex.Engine.Audio;

/// <summary>
/// A mono sound made of samples in [-1, 1] at <see cref="SampleRate"/>. Clips are made once (at
/// start-up) and handed to the <see cref="AudioSystem"/>, which keeps what the output device needs.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>The highest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (float s in Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            return peak;
        }
    }

    /// <summary>Root mean square of all samples (0 for silence).</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0)
            {
                return 0f;
            }

            double sum = 0;
            foreach (float s in Samples)
            {
                sum += s * s;
            }

            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>The clip as a 16-bit PCM mono WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        void Ascii(int at, string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                bytes[at + i] = (byte)s[i];
            }
        }

        Ascii(0, "RIFF");
        BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
        Ascii(8, "WAVE");
        Ascii(12, "fmt ");
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], SampleRate);
        BitConverter.TryWriteBytes(span[28..], SampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        Ascii(36, "data");
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++)
        {
            BitConverter.TryWriteBytes(span[(44 + (i * 2))..], ToPcm16(Samples[i]));
        }

        return bytes;
    }

    internal static short ToPcm16(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);
}
