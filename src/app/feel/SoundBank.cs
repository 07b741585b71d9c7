using Tarvex.Engine.Audio;

namespace Tarvex.App.Feel;

/// <summary>
/// Every sound of the game, synthesised in code at start-up: short effects and two loops (the digging
/// rumble and the music). The same clips come out on every run (the noise has a fixed seed).
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 22050;

    private SoundBank(AudioClip[] effects, AudioClip dig, AudioClip music)
    {
        Effects = effects;
        Dig = dig;
        Music = music;
    }

    /// <summary>The effects, in <see cref="Sfx"/> order.</summary>
    public IReadOnlyList<AudioClip> Effects { get; }

    /// <summary>The loop heard while a trench is being recorded.</summary>
    public AudioClip Dig { get; }

    /// <summary>The soft music loop.</summary>
    public AudioClip Music { get; }

    public AudioClip this[Sfx effect] => Effects[(int)effect];

    /// <summary>The length each effect is made with, in seconds.</summary>
    public static float LengthOf(Sfx effect) => effect switch
    {
        Sfx.Coin => 0.22f,
        Sfx.Thump => 0.5f,
        Sfx.EnemyFall => 0.8f,
        Sfx.Crash => 0.7f,
        Sfx.Win => 1.3f,
        Sfx.Click => 0.07f,
        _ => throw new ArgumentOutOfRangeException(nameof(effect), effect, null),
    };

    public const float DigLength = 1.0f;

    /// <summary>Four bars at 112 beats a minute.</summary>
    public const float MusicLength = 16 * 60f / 112f;

    public static SoundBank Synthesise()
    {
        var effects = new AudioClip[Enum.GetValues<Sfx>().Length];
        effects[(int)Sfx.Coin] = Clip("coin", Sfx.Coin, Coin);
        effects[(int)Sfx.Thump] = Clip("thump", Sfx.Thump, Thump);
        effects[(int)Sfx.EnemyFall] = Clip("enemy-fall", Sfx.EnemyFall, EnemyFall);
        effects[(int)Sfx.Crash] = Clip("crash", Sfx.Crash, Crash);
        effects[(int)Sfx.Win] = Clip("win", Sfx.Win, Win);
        effects[(int)Sfx.Click] = Clip("click", Sfx.Click, Click);
        return new SoundBank(effects, new AudioClip("dig", SampleRate, DigLoop()), new AudioClip("music", SampleRate, MusicLoop()));
    }

    private static AudioClip Clip(string name, Sfx effect, Action<float[]> fill)
    {
        var samples = new float[(int)MathF.Round(LengthOf(effect) * SampleRate)];
        fill(samples);
        Normalise(samples, 0.85f);
        return new AudioClip(name, SampleRate, samples);
    }

    // Two quick rising notes, bright and round.
    private static void Coin(float[] s)
    {
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.06f ? 1318.5f : 1975.5f;
            phase += 2 * Math.PI * f / SampleRate;
            float env = Env(t, 0.003f, s.Length / (float)SampleRate, 0.12f);
            s[i] = env * (float)((Math.Sin(phase) * 0.7) + (Math.Sin(phase * 2) * 0.2));
        }
    }

    // A low falling boom with a puff of dirt on top.
    private static void Thump(float[] s)
    {
        var noise = new Noise(11);
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 38f + (110f * MathF.Exp(-t * 14f));
            phase += 2 * Math.PI * f / SampleRate;
            lp += (noise.Next() - lp) * 0.08f;
            float boom = (float)Math.Sin(phase) * MathF.Exp(-t * 7f);
            float dirt = lp * 2.5f * MathF.Exp(-t * 10f);
            s[i] = Fade(t, 0.002f, 0.5f, 0.05f) * (boom + dirt);
        }
    }

    // A falling whistle, then a soft thud at the bottom.
    private static void EnemyFall(float[] s)
    {
        double phase = 0;
        double thud = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 880f * MathF.Pow(0.22f, MathF.Min(t, 0.6f) / 0.6f);
            phase += 2 * Math.PI * f / SampleRate;
            float whistle = t < 0.6f ? (float)Math.Sin(phase) * 0.45f * Fade(t, 0.01f, 0.6f, 0.08f) : 0f;
            float body = 0f;
            if (t >= 0.6f)
            {
                float u = t - 0.6f;
                thud += 2 * Math.PI * (70f + (60f * MathF.Exp(-u * 30f))) / SampleRate;
                body = (float)Math.Sin(thud) * MathF.Exp(-u * 22f);
            }

            s[i] = (whistle + body) * Fade(t, 0f, 0.8f, 0.02f);
        }
    }

    // A hard hit: a noise crack and a low knock, a little clipped.
    private static void Crash(float[] s)
    {
        var noise = new Noise(23);
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            lp += (n - lp) * 0.3f;
            phase += 2 * Math.PI * (60f + (90f * MathF.Exp(-t * 20f))) / SampleRate;
            float knock = (float)Math.Sin(phase) * MathF.Exp(-t * 6f);
            float crack = lp * MathF.Exp(-t * 9f) * 1.6f;
            s[i] = MathF.Tanh(1.8f * (knock + crack)) * Fade(t, 0.001f, 0.7f, 0.08f);
        }
    }

    // A rising major arpeggio that rings out.
    private static void Win(float[] s)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.11f;
            float ring = n == notes.Length - 1 ? 0.85f : 0.4f;
            int from = (int)(start * SampleRate);
            for (int i = from; i < s.Length; i++)
            {
                float u = (i - from) / (float)SampleRate;
                double p = 2 * Math.PI * notes[n] * u;
                float env = MathF.Min(1f, u / 0.005f) * MathF.Exp(-u / ring * 3f);
                s[i] += env * (float)((Math.Sin(p) * 0.6) + (Math.Sin(p * 2) * 0.15) + (Math.Sin(p * 3) * 0.08));
            }
        }

        float len = s.Length / (float)SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= Fade(i / (float)SampleRate, 0f, len, 0.1f);
        }
    }

    // A short wooden tick.
    private static void Click(float[] s)
    {
        var noise = new Noise(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 80f);
            s[i] = (tone + (noise.Next() * 0.3f * MathF.Exp(-t * 120f))) * Fade(t, 0.0005f, 0.07f, 0.01f);
        }
    }

    // Filtered noise with a slow scrape; the start and end meet, so it loops without a click.
    private static float[] DigLoop()
    {
        int overlap = SampleRate / 20;
        int n = (int)(DigLength * SampleRate) + overlap;
        var s = new float[n];
        var noise = new Noise(31);
        float lp1 = 0f;
        float lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            lp1 += (noise.Next() - lp1) * 0.12f;
            lp2 += (lp1 - lp2) * 0.12f;
            float scrape = 0.7f + (0.3f * MathF.Sin(2 * MathF.PI * 6f * t));
            s[i] = lp2 * scrape * 3f;
        }

        s = CrossfadeEnds(s, overlap);
        Normalise(s, 0.6f);
        return s;
    }

    // Soft pads on a four-chord round with a plucked bass and a gentle arpeggio.
    private static float[] MusicLoop()
    {
        int n = (int)(MusicLength * SampleRate);
        var s = new float[n];
        float beat = 60f / 112f;
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f],
            [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f],
            [196.00f, 246.94f, 293.66f],
        ];
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * 4 * beat;
            AddNote(s, barStart, 4 * beat, chord[0] / 2f, 0.22f, attack: 0.01f, decay: 1.2f, harmonics: 2);
            foreach (float f in chord)
            {
                AddNote(s, barStart, 4 * beat, f, 0.07f, attack: 0.35f, decay: 0f, harmonics: 1);
            }

            for (int k = 0; k < 8; k++)
            {
                float f = chord[k % 3] * (k % 4 == 3 ? 2f : 1f) * 2f;
                AddNote(s, barStart + (k * beat / 2f), beat / 2f, f, 0.05f, attack: 0.005f, decay: 0.18f, harmonics: 1);
            }
        }

        Normalise(s, 0.5f);
        return s;
    }

    private static void AddNote(float[] s, float start, float length, float freq, float gain, float attack, float decay, int harmonics)
    {
        int from = (int)(start * SampleRate);
        int to = Math.Min(s.Length, (int)((start + length) * SampleRate));
        for (int i = from; i < to; i++)
        {
            float u = (i - from) / (float)SampleRate;
            float env = MathF.Min(1f, u / attack) * (decay > 0f ? MathF.Exp(-u / decay) : 1f) * MathF.Min(1f, (length - u) / 0.05f);
            float v = MathF.Sin(2 * MathF.PI * freq * u);
            if (harmonics > 1)
            {
                v += 0.3f * MathF.Sin(4 * MathF.PI * freq * u);
            }

            s[i] += gain * env * v;
        }
    }

    private static float Env(float t, float attack, float length, float decay) =>
        MathF.Min(1f, t / attack) * MathF.Exp(-t / decay) * MathF.Min(1f, (length - t) / 0.01f);

    // A short fade in and out so a clip never starts or stops with a click.
    private static float Fade(float t, float fadeIn, float length, float fadeOut) =>
        (fadeIn > 0f ? MathF.Min(1f, t / fadeIn) : 1f) * Math.Clamp((length - t) / fadeOut, 0f, 1f);

    private static float[] CrossfadeEnds(float[] s, int overlap)
    {
        // The last samples fade into the first ones, then are cut: the seam matches.
        int n = s.Length - overlap;
        for (int i = 0; i < overlap; i++)
        {
            float w = i / (float)overlap;
            s[i] = (s[i] * w) + (s[n + i] * (1f - w));
        }

        Array.Resize(ref s, n);
        return s;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
    }

    /// <summary>White noise from a fixed seed (xorshift), in [-1, 1].</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}

/// <summary>The game's sound effects.</summary>
public enum Sfx
{
    Coin,
    Thump,
    EnemyFall,
    Crash,
    Win,
    Click,
}
