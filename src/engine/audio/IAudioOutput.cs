namespace Tarvex.Engine.Audio;

/// <summary>
/// Where the <see cref="AudioSystem"/> sends its sounds: a sound device, or nothing. Every call is
/// made on the main thread and returns at once (a device mixes on its own thread).
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Makes a clip playable as a short effect with up to <paramref name="voices"/> copies sounding at once; returns its handle.</summary>
    int AddEffect(AudioClip clip, int voices);

    /// <summary>Makes a clip playable as a seamless loop; returns its handle.</summary>
    int AddLoop(AudioClip clip);

    /// <summary>Starts one copy of an effect.</summary>
    void PlayEffect(int effect, float volume, float pitch);

    /// <summary>Starts, keeps or stops a loop and sets its volume.</summary>
    void SetLoop(int loop, bool playing, float volume);

    /// <summary>Every sound's volume is multiplied by this (0 is silent).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once a frame: keeps the loops fed.</summary>
    void Update();
}

/// <summary>Plays nothing: headless runs, tests, and machines without a sound device.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private int _handles;

    public int AddEffect(AudioClip clip, int voices) => _handles++;

    public int AddLoop(AudioClip clip) => _handles++;

    public void PlayEffect(int effect, float volume, float pitch)
    {
    }

    public void SetLoop(int loop, bool playing, float volume)
    {
    }

    public void SetMasterVolume(float volume)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
