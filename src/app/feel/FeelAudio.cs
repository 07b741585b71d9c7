using Tarvex.App.Settings;
using Tarvex.Engine;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.App.Feel;

/// <summary>
/// Gives the game its sounds: takes the sound bank synthesised at start-up, plays an effect for each
/// coin, cut, fall, crash, win and button click, hums the digging loop while a trench is recorded and
/// keeps the music going while the game is not paused. M mutes and unmutes, minus and equals turn the
/// volume down and up (through <see cref="DesktopControls"/>: kept in the settings, and said on screen).
/// Plays into whatever output the audio system has (nothing when headless).
/// </summary>
public sealed class FeelAudio : Behaviour
{
    public RideTracker? tracker;

    /// <summary>Music volume under the master volume.</summary>
    public float musicVolume = DefaultMusicVolume;

    public float digVolume = DefaultDigVolume;

    public const float DefaultMusicVolume = 0.35f;
    public const float DefaultDigVolume = 0.5f;

    private const int MaxQueuedFalls = 8;

    // How each effect is played (also what the sound measurements mix).
    public const float CoinVolume = 0.7f;
    public const float FallVolume = 0.8f;
    public const float FallSpacing = 0.09f;

    public static float CoinPitch(int streak) => 1f + (streak * 0.06f);

    public static float FallPitch(int i) => 0.9f + (0.05f * (i % 4));

    public static float ThumpVolume(float area) => Math.Clamp(0.55f + (area / 60f), 0.55f, 1f);

    public static float ThumpPitch(float area) => Math.Clamp(1.15f - (area / 200f), 0.8f, 1.15f);

    private readonly int[] _effects = new int[Enum.GetValues<Sfx>().Length];
    private readonly float[] _fallAt = new float[MaxQueuedFalls];
    private readonly EventListener<CoinTakenEvent> _onCoin;
    private readonly EventListener<TrenchCutEvent> _onCut;
    private readonly EventListener<EnemiesTrappedEvent> _onTrapped;
    private readonly EventListener<LevelEndEvent> _onEnd;
    private readonly EventListenerSet _listeners;
    private readonly Action _onClick;
    private AudioSystem? _audio;
    private GameSettings? _settings;
    private int _dig;
    private int _music;
    private int _fallsQueued;
    private float _lastCoinTime = float.NegativeInfinity;
    private int _coinStreak;
    private float _digLevel;
    private bool _musicOn;

    public FeelAudio()
    {
        _onCoin = OnCoin;
        _onCut = OnCut;
        _onTrapped = OnTrapped;
        _onEnd = OnEnd;
        _onClick = () => Play(Sfx.Click, 0.7f);
        _listeners = new EventListenerSet().On(_onCoin).On(_onCut).On(_onTrapped).On(_onEnd);
    }

    /// <summary>Whether the digging rumble is sounding now.</summary>
    public bool IsDigSounding => _audio is not null && _audio.IsLoopOn(_dig);

    /// <summary>Whether the music is playing now (it waits while the game is paused).</summary>
    public bool IsMusicPlaying => _audio is not null && _audio.IsLoopOn(_music);

    /// <summary>The synthesised sounds (made at start-up).</summary>
    public SoundBank? Bank { get; private set; }

    protected override void Awake()
    {
        Bank = GameBoot.Sounds;
        _audio = EngineRuntime.Current.GetSystem<AudioSystem>();
        for (int i = 0; i < _effects.Length; i++)
        {
            _effects[i] = _audio.AddEffect(Bank.Effects[i]);
        }

        _dig = _audio.AddLoop(Bank.Dig);
        _music = _audio.AddLoop(Bank.Music);
        _settings = GameBoot.Settings;
        _audio.Volume = _settings.Volume;
        _audio.Muted = _settings.Muted;
        _audio.SetLoop(_music, true, musicVolume);
        _musicOn = true;
    }

    protected override void Start()
    {
        // The menus' buttons are cloned with the menu manager, before any first frame.
        foreach (var button in GameObject.FindObjectsOfType<Button>(includeInactive: true))
        {
            button.OnClick += _onClick;
        }
    }

    protected override void OnEnable()
    {
        _listeners.Add();
    }

    protected override void OnDisable()
    {
        _listeners.Remove();
        if (_audio is not null)
        {
            _audio.SetLoop(_dig, false);
        }
    }

    protected override void Update()
    {
        if (_audio is null || _settings is null)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.M))
        {
            DesktopControls.ToggleMute();
        }

        if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.Equals))
        {
            DesktopControls.StepVolume(Input.GetKeyDown(KeyCode.Minus) ? -1 : 1);
            Play(Sfx.Click, 0.8f);
        }

        // Paused (time stopped), the music waits too.
        bool music = Time.TimeScale > 0f;
        if (music != _musicOn)
        {
            _musicOn = music;
            _audio.SetLoop(_music, music, musicVolume);
        }

        // The rumble swells in and out rather than cutting on and off with the drag.
        // Paused (time stopped), the riders stand still and so does the rumble.
        bool digging = tracker.IsAlive() && tracker.IsDigging && Time.TimeScale > 0f;
        _digLevel = Math.Clamp(_digLevel + ((digging ? 4f : -3f) * Time.UnscaledDeltaTime), 0f, 1f);
        _audio.SetLoop(_dig, _digLevel > 0f, _digLevel * digVolume);

        float now = Time.RealTimeSinceStartup;
        for (int i = _fallsQueued - 1; i >= 0; i--)
        {
            if (now >= _fallAt[i])
            {
                Play(Sfx.EnemyFall, FallVolume, FallPitch(i));
                _fallAt[i] = _fallAt[--_fallsQueued];
            }
        }
    }

    private void Play(Sfx effect, float volume = 1f, float pitch = 1f) => _audio?.Play(_effects[(int)effect], volume, pitch);

    private void OnCoin(object sender, CoinTakenEvent e)
    {
        // Coins taken in a quick run climb in pitch.
        float now = Time.RealTimeSinceStartup;
        _coinStreak = now - _lastCoinTime < 0.6f ? Math.Min(_coinStreak + 1, 8) : 0;
        _lastCoinTime = now;
        Play(Sfx.Coin, CoinVolume, CoinPitch(_coinStreak));
    }

    private void OnCut(object sender, TrenchCutEvent e) => Play(Sfx.Thump, ThumpVolume(e.Area), ThumpPitch(e.Area));

    private void OnTrapped(object sender, EnemiesTrappedEvent e)
    {
        // One whistle per enemy, a little apart, so a crowd sounds like a crowd.
        float now = Time.RealTimeSinceStartup;
        for (int i = 0; i < e.Count && _fallsQueued < MaxQueuedFalls; i++)
        {
            _fallAt[_fallsQueued++] = now + (i * FallSpacing);
        }
    }

    private void OnEnd(object sender, LevelEndEvent e)
    {
        _digLevel = 0f;
        _audio?.SetLoop(_dig, false);
        Play(e.Success ? Sfx.Win : Sfx.Crash);
    }
}
