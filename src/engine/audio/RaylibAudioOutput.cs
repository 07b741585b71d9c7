using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvex.Engine.Audio;

/// <summary>
/// Plays through raylib's audio device (its mixer runs on its own thread). Effects are raylib sounds
/// with a few aliases each, so one effect can overlap itself; loops are music streams decoded from
/// WAV bytes kept in native memory for as long as the output lives. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly List<Sound[]> _effects = [];
    private readonly List<int> _nextVoice = [];
    private readonly List<Music> _loops = [];
    private readonly List<bool> _loopPlaying = [];
    private readonly List<IntPtr> _loopData = [];
    private bool _disposed;

    private const int LoopBufferFrames = 8192;

    // Raylib mixes in 32-bit floats, two channels, at the device's rate (48 kHz on the usual devices).
    private const int MixChannels = 2;
    private const int MixRate = 48000;

    // Reached only from the device's mixing thread, one output at a time.
    private static readonly MixLimiter s_limiter = new(MixRate, MixChannels);

    private RaylibAudioOutput()
    {
    }

    /// <summary>
    /// Opens the default sound device, or returns null with the reason when there is none. Where no
    /// device could be reached (no sound card and no sound server) it is not even tried, so the
    /// sound libraries print nothing. Raylib's own start-up lines are held back either way.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(out string? problem)
    {
        if (!AudioDeviceProbe.MayHaveDevice(out problem))
        {
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                problem = "the sound device could not be opened";
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the sound library is missing";
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        // Loops are fed once a frame: room for a third of a second keeps a slow frame (a level's load)
        // from running them dry, which clicks.
        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        problem = null;
        return new RaylibAudioOutput();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        s_limiter.Process(new Span<float>(buffer, checked((int)frames * MixChannels)));

    public int AddEffect(AudioClip clip, int voices)
    {
        var samples = new short[clip.Samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = AudioClip.ToPcm16(clip.Samples[i]);
        }

        Sound main;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // Raylib copies the samples into the sound's own buffer.
            main = Raylib.LoadSoundFromWave(wave);
        }

        var copies = new Sound[Math.Max(1, voices)];
        copies[0] = main;
        for (int i = 1; i < copies.Length; i++)
        {
            copies[i] = Raylib.LoadSoundAlias(main);
        }

        _effects.Add(copies);
        _nextVoice.Add(0);
        return _effects.Count - 1;
    }

    public int AddLoop(AudioClip clip)
    {
        // The stream decodes from this memory while it plays: it lives as long as the output.
        byte[] wav = clip.ToWav();
        IntPtr data = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        _loopData.Add(data);
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
        }

        music.Looping = true;
        _loops.Add(music);
        _loopPlaying.Add(false);
        return _loops.Count - 1;
    }

    public void PlayEffect(int effect, float volume, float pitch)
    {
        if ((uint)effect >= (uint)_effects.Count)
        {
            return;
        }

        var copies = _effects[effect];
        int v = _nextVoice[effect];
        _nextVoice[effect] = (v + 1) % copies.Length;
        var sound = copies[v];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void SetLoop(int loop, bool playing, float volume)
    {
        if ((uint)loop >= (uint)_loops.Count)
        {
            return;
        }

        var music = _loops[loop];
        Raylib.SetMusicVolume(music, volume);
        if (playing != _loopPlaying[loop])
        {
            _loopPlaying[loop] = playing;
            if (playing)
            {
                Raylib.PlayMusicStream(music);
            }
            else
            {
                Raylib.PauseMusicStream(music);
            }
        }
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update()
    {
        for (int i = 0; i < _loops.Count; i++)
        {
            if (_loopPlaying[i])
            {
                Raylib.UpdateMusicStream(_loops[i]);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        foreach (var copies in _effects)
        {
            for (int i = copies.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(copies[i]);
            }

            Raylib.UnloadSound(copies[0]);
        }

        foreach (var music in _loops)
        {
            Raylib.UnloadMusicStream(music);
        }

        foreach (var data in _loopData)
        {
            Marshal.FreeHGlobal(data);
        }

        Raylib.CloseAudioDevice();
    }
}
