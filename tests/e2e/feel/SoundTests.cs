/*
 * Checks the game's sound from synthesis to output, without an audio device. The synthesised clips
 * are measured directly as samples: length, loudness, endings, loop seams, repeatability and their
 * WAV form. AudioSystem is then driven against a recording output that notes what it is told,
 * which shows what gets clamped, ignored or replayed. Lastly, named busy moments are mixed offline
 * with and without MixLimiter, to show both that the limiter is needed and that it leaves quieter
 * sound alone.
 */
using Tarvex.App.Feel;
using Tarvex.Engine.Audio;

namespace Tarvex.E2E.Tests.Feel;

public sealed class SoundTests
{
    /// <summary>
    /// Synthesised once and shared by the test cases, which only read it; a test that changed a
    /// sample would affect the others.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Synthesise();

    public static TheoryData<Sfx> Effects => [.. Enum.GetValues<Sfx>()];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_audible_for_its_intended_length_and_fades_out_without_a_click(Sfx effect)
    {
        var clip = Bank[effect];

        // Effect lengths are rounded to the nearest sample, while the loops below are cut to a
        // whole number; the expected values must follow the same rule as the synthesis.
        Assert.Equal((int)MathF.Round(SoundBank.LengthOf(effect) * SoundBank.SampleRate), clip.Samples.Length);
        Assert.InRange(clip.Peak, 0.5f, 1f);
        // A single spike would satisfy the peak check, so the RMS asks for energy over the whole
        // clip.
        Assert.True(clip.Rms > 0.03f, $"{clip.Name} is loud enough to hear (rms {clip.Rms})");

        // The sound lasts: its second half still carries energy, and it ends at rest.
        int half = clip.Samples.Length / 2;
        // Measures the third quarter: samples 500 to 749 of 1000. The last quarter is left out, so
        // the final fade does not pull the figure down.
        float tail = Rms(clip.Samples.AsSpan(half, half / 2));
        Assert.True(tail > 1e-3f, $"{clip.Name} is still sounding halfway (rms {tail})");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{clip.Name} ends near silence, not with a click");
    }

    [Fact]
    public void The_loops_have_their_lengths_and_meet_themselves_at_the_seam()
    {
        foreach (var (clip, seconds) in new[] { (Bank.Dig, SoundBank.DigLength), (Bank.Music, SoundBank.MusicLength) })
        {
            Assert.Equal((int)(seconds * SoundBank.SampleRate), clip.Samples.Length);
            Assert.True(clip.Rms > 0.03f, $"{clip.Name} is audible (rms {clip.Rms})");

            // Across the seam the wave moves no more than it does between neighbours inside the loop.
            float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
            float typical = 0f;
            for (int i = 1; i < clip.Samples.Length; i++)
            {
                // Despite the name, this is the largest step between neighbours, so the seam may
                // be as steep as the steepest place in the loop but no steeper.
                typical = MathF.Max(typical, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
            }

            Assert.True(seam <= typical, $"{clip.Name}: a jump of {seam} at the seam, at most {typical} elsewhere");
        }
    }

    [Fact]
    public void The_same_sounds_come_out_of_every_synthesis()
    {
        var again = SoundBank.Synthesise();
        foreach (var effect in Enum.GetValues<Sfx>())
        {
            // Samples are compared exactly, so any unseeded randomness in the synthesis would fail
            // here.
            Assert.Equal(Bank[effect].Samples, again[effect].Samples);
        }
    }

    [Fact]
    public void A_clip_written_as_wav_reads_back_as_16_bit_mono_with_its_samples()
    {
        var clip = Bank[Sfx.Coin];
        byte[] wav = clip.ToWav();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // The offsets are those of a plain 44-byte PCM header: channels at 22, sample rate at 24,
        // bits per sample at 34, data size at 40, samples from 44.
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(SoundBank.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(wav, 40));
        // The RIFF size leaves out its own four bytes and the four of the tag before it.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        // The loudest sample shows a wrong scale, sign or offset best; near silence, a mistake
        // could pass within the three decimals compared.
        int loudest = Array.IndexOf(clip.Samples, clip.Samples.MaxBy(MathF.Abs));
        Assert.Equal(clip.Samples[loudest], BitConverter.ToInt16(wav, 44 + (loudest * 2)) / 32767f, 3);
    }

    [Fact]
    public void The_audio_system_clamps_volume_and_ignores_unknown_handles_and_mute_silences_the_output()
    {
        var output = new RecordingOutput();
        var audio = new AudioSystem { Output = output };
        int coin = audio.AddEffect(Bank[Sfx.Coin]);
        int dig = audio.AddLoop(Bank.Dig);

        audio.Volume = 3f;
        Assert.Equal(1f, output.Master);
        audio.Muted = true;
        Assert.Equal(0f, output.Master);
        audio.Muted = false;
        audio.Volume = 0.4f;
        Assert.Equal(0.4f, output.Master);

        audio.Play(coin, volume: 2f);
        audio.Play(dig);
        audio.Play(99);
        // Only the first call gets through, with its volume of 2 cut to 1. The second names a
        // loop, not an effect, and 99 was never handed out.
        Assert.Equal([(coin, 1f)], output.Played);
        Assert.Equal("coin", audio.LastEffect);

        audio.SetLoop(dig, true, 0.5f);
        audio.SetLoop(dig, true, 0.5f);
        // The repeated call changes nothing, so it must not reach the device.
        Assert.Equal(1, output.LoopChanges);

        // A device given later gets every clip, and the loop as it stands.
        var late = new RecordingOutput();
        audio.Output = late;
        // Both clips were added before this device existed, so the system has to keep them and
        // register them again.
        Assert.Equal(2, late.Added);
        Assert.Equal(1, late.LoopChanges);
        Assert.Equal(0.4f, late.Master);
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double so that small squares are not lost over a long clip; the Max makes an
        // empty span give 0 instead of dividing by zero.
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static TheoryData<string> Moments => [.. SoundMoments.Names];

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_loudest_moments_of_play_stay_under_full_scale_through_the_mix_limiter(string moment)
    {
        var mix = SoundMoments.Mix(Bank, moment);
        var plain = mix.Render(SoundMoments.Seconds);
        var limiter = new MixLimiter(mix.SampleRate);
        var limited = mix.Render(SoundMoments.Seconds, limiter);

        Assert.Equal(0, OfflineMix.FullScaleSamples(limited));
        // The small allowance covers float rounding at the ceiling.
        Assert.True(limited.Max(MathF.Abs) <= MixLimiter.Ceiling + 1e-6f);

        // The music and the rumble alone, before the moment's first effect, pass untouched.
        int before = (int)(0.15f * mix.SampleRate);
        // The limiter delays its output by Latency samples, so the slice is shifted to match: with
        // a latency of 100, limited sample 100 must equal plain sample 0 exactly.
        Assert.Equal(plain[..before], limited[limiter.Latency..(before + limiter.Latency)]);
    }

    [Fact]
    public void Without_the_limiter_a_row_of_coins_and_a_wide_cut_clip()
    {
        // The fixture shows the fault the limiter is there for: the plain sums pass full scale.
        foreach (string moment in new[] { "coin-row", "cut" })
        {
            var plain = SoundMoments.Mix(Bank, moment).Render(SoundMoments.Seconds);
            Assert.True(OfflineMix.FullScaleSamples(plain) > 10, $"{moment}: {OfflineMix.FullScaleSamples(plain)} samples at full scale");
        }
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<(int Effect, float Volume)> Played { get; } = [];

        /// <summary>
        /// Starts at -1, which no volume uses, so a mute that sends 0 can be told from nothing
        /// having been sent.
        /// </summary>
        public float Master { get; private set; } = -1f;

        public int Added { get; private set; }

        public int LoopChanges { get; private set; }

        /// <summary>
        /// The count doubles as the handle: the first clip gets 0, the second 1, with effects and
        /// loops sharing one sequence.
        /// </summary>
        public int AddEffect(AudioClip clip, int voices) => Added++;

        public int AddLoop(AudioClip clip) => Added++;

        public void PlayEffect(int effect, float volume, float pitch) => Played.Add((effect, volume));

        /// <summary>
        /// Counts calls, not changes of state, so a redundant call from the audio system would
        /// show.
        /// </summary>
        public void SetLoop(int loop, bool playing, float volume) => LoopChanges++;

        public void SetMasterVolume(float volume) => Master = volume;

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
