using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvex.App.Feel;
using Tarvex.Engine.Audio;

namespace Tarvex.Bench;

/// <summary>
/// `sound-mix DIR`: the loudest moments of play (<see cref="SoundMoments"/>) mixed from the game's own
/// synthesised sounds at 48 kHz, written as DIR/MOMENT-plain.wav (the voices summed, as the device did
/// before the limiter) and DIR/MOMENT-limited.wav (through <see cref="MixLimiter"/>), with a line per
/// moment: its peak and the samples at full scale. `sox FILE -n stats` reads the files independently.
/// </summary>
public static class SoundMixScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["sound-mix"] = Run;

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: sound-mix DIR");
            return 2;
        }

        Directory.CreateDirectory(args[0]);
        var bank = SoundBank.Synthesise();
        foreach (string moment in SoundMoments.Names)
        {
            var mix = SoundMoments.Mix(bank, moment);
            foreach (bool limited in new[] { false, true })
            {
                var samples = mix.Render(SoundMoments.Seconds, limited ? new MixLimiter(mix.SampleRate) : null);
                string path = Path.Combine(args[0], $"{moment}-{(limited ? "limited" : "plain")}.wav");
                File.WriteAllBytes(path, mix.ToWav(samples));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"sound-mix: {moment,-9} {(limited ? "limited" : "plain"),-8} peak {samples.Max(MathF.Abs):F3}  full-scale samples {OfflineMix.FullScaleSamples(samples),5}  {path}"));
            }
        }

        return 0;
    }
}
