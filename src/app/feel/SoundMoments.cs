using Tarvex.Engine.Audio;

namespace Tarvex.App.Feel;

/// <summary>
/// The loudest moments of play, mixed offline from the game's own sounds as <see cref="FeelAudio"/> plays
/// them (the music and the digging rumble under them), for measuring the mix: a row of coins taken at
/// once, a wide cut with the enemies falling after it, and the finish.
/// </summary>
public static class SoundMoments
{
    public static readonly string[] Names = ["coin-row", "cut", "finish"];

    public const float Seconds = 1.5f;

    public static OfflineMix Mix(SoundBank bank, string name, int sampleRate = 48000)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var mix = new OfflineMix(sampleRate)
            .Add(bank.Music, 0f, FeelAudio.DefaultMusicVolume, loop: true);
        switch (name)
        {
            case "coin-row":
                // As many copies as may sound at once, a frame or two apart, climbing in pitch.
                mix.Add(bank.Dig, 0f, FeelAudio.DefaultDigVolume, loop: true);
                for (int i = 0; i < AudioSystem.EffectVoices; i++)
                {
                    mix.Add(bank[Sfx.Coin], 0.2f + (i * 0.033f), FeelAudio.CoinVolume, FeelAudio.CoinPitch(i));
                }

                break;
            case "cut":
                mix.Add(bank.Dig, 0f, FeelAudio.DefaultDigVolume, loop: true);
                mix.Add(bank[Sfx.Thump], 0.2f, FeelAudio.ThumpVolume(60f), FeelAudio.ThumpPitch(60f));
                mix.Add(bank[Sfx.Coin], 0.2f, FeelAudio.CoinVolume);
                for (int i = 0; i < AudioSystem.EffectVoices; i++)
                {
                    mix.Add(bank[Sfx.EnemyFall], 0.2f + (i * FeelAudio.FallSpacing), FeelAudio.FallVolume, FeelAudio.FallPitch(i));
                }

                break;
            case "finish":
                mix.Add(bank[Sfx.Coin], 0.15f, FeelAudio.CoinVolume, FeelAudio.CoinPitch(3));
                mix.Add(bank[Sfx.Win], 0.2f);
                break;
            default:
                throw new ArgumentException($"no sound moment named '{name}'; the moments are {string.Join(", ", Names)}.", nameof(name));
        }

        return mix;
    }
}
