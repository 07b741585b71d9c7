namespace Tarvex.Engine.Audio;

/// <summary>
/// The game's sounds: effects started by name handle, loops switched on and off, a master volume and
/// a mute switch. Plays into a <see cref="NullAudioOutput"/> until a device is given, so the game
/// runs the same with or without sound. Playing allocates nothing. Main thread only.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioClip> _clips = [];
    private readonly List<int> _handles = [];
    private readonly List<bool> _isLoop = [];
    private readonly List<bool> _loopOn = [];
    private readonly List<float> _loopVolume = [];
    private IAudioOutput _output = new NullAudioOutput();
    private float _volume = 1f;
    private bool _muted;

    public override int Order => 900;

    /// <summary>The output sounds go to; setting it hands every clip added so far to the new one.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _output = value;
            for (int i = 0; i < _clips.Count; i++)
            {
                _handles[i] = _isLoop[i] ? value.AddLoop(_clips[i]) : value.AddEffect(_clips[i], EffectVoices);
            }

            ApplyVolume();
            for (int i = 0; i < _clips.Count; i++)
            {
                if (_isLoop[i])
                {
                    value.SetLoop(_handles[i], _loopOn[i], _loopVolume[i]);
                }
            }
        }
    }

    /// <summary>Copies of one effect that may sound at once; a further start cuts the oldest.</summary>
    public const int EffectVoices = 4;

    /// <summary>Master volume in [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyVolume();
        }
    }

    /// <summary>Effects started so far (what a test or the debug overlay reads).</summary>
    public int EffectsPlayed { get; private set; }

    /// <summary>The name of the latest effect started, or empty.</summary>
    public string LastEffect { get; private set; } = string.Empty;

    public int AddEffect(AudioClip clip) => Add(clip, loop: false);

    public int AddLoop(AudioClip clip) => Add(clip, loop: true);

    /// <summary>Starts an effect; a bad handle is ignored.</summary>
    public void Play(int effect, float volume = 1f, float pitch = 1f)
    {
        if ((uint)effect >= (uint)_clips.Count || _isLoop[effect])
        {
            return;
        }

        EffectsPlayed++;
        LastEffect = _clips[effect].Name;
        _output.PlayEffect(_handles[effect], Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, 0.25f, 4f));
    }

    /// <summary>Switches a loop on or off and sets its own volume; cheap when nothing changes.</summary>
    public void SetLoop(int loop, bool playing, float volume = 1f)
    {
        if ((uint)loop >= (uint)_clips.Count || !_isLoop[loop])
        {
            return;
        }

        volume = Math.Clamp(volume, 0f, 1f);
        if (_loopOn[loop] == playing && MathF.Abs(_loopVolume[loop] - volume) < 1e-3f)
        {
            return;
        }

        _loopOn[loop] = playing;
        _loopVolume[loop] = volume;
        _output.SetLoop(_handles[loop], playing, volume);
    }

    public bool IsLoopOn(int loop) => (uint)loop < (uint)_clips.Count && _loopOn[loop];

    protected internal override void EndOfFrame() => _output.Update();

    protected internal override void Shutdown()
    {
        _output.Dispose();
        _output = new NullAudioOutput();
    }

    private int Add(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
        _isLoop.Add(loop);
        _loopOn.Add(false);
        _loopVolume.Add(0f);
        _handles.Add(loop ? _output.AddLoop(clip) : _output.AddEffect(clip, EffectVoices));
        return _clips.Count - 1;
    }

    private void ApplyVolume() => _output.SetMasterVolume(_muted ? 0f : _volume);
}
