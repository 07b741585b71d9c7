using Tarvex.App.Settings;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Flow;

/// <summary>
/// Escape pauses the ride (time scale 0) and opens the pause menu: resume, the volume, the drag sensitivity, sound on or off,
/// fullscreen, smooth edges and quit; Escape again (or Resume) rides on. The window losing the focus
/// pauses the ride too. Only a level being ridden pauses: on the start and end panels Escape does
/// nothing, so the menu never covers them. Every change of a setting, from the menu or from its keys
/// (M, minus, equals, F9), is said for a moment in the toast at the bottom of the screen.
/// </summary>
public sealed class PauseController : Behaviour
{
    public GameObject? panel;

    public Text? volumeText;

    public Text? dragText;

    public Text? muteText;

    public Text? fullscreenText;

    public Text? antiAliasingText;

    public CanvasGroup? toast;

    public Text? toastText;

    /// <summary>Seconds the toast stays up before it fades (over a quarter of a second).</summary>
    public float toastSeconds = 1.2f;

    private const float ToastFade = 0.25f;

    private readonly Action<string> _onChanged;
    private readonly EventListenerSet _listeners;
    private float _scaleBeforePause = 1f;
    private float _toastUntil = float.NegativeInfinity;

    public PauseController()
    {
        _onChanged = ShowToast;
        _listeners = new EventListenerSet()
            .On<LevelStartEvent>(OnLevelStart)
            .On<LevelEndEvent>(OnLevelEnd)
            .On<LevelLoadStartedEvent>(OnLevelLoadStarted);
    }

    public bool IsPaused { get; private set; }

    /// <summary>A level is being ridden: started and not yet ended or replaced.</summary>
    public bool IsRiding { get; private set; }

    /// <summary>The toast's words now ("" when none was shown).</summary>
    public string ToastLine => toastText.IsAlive() ? toastText.text : "";

    protected override void Awake()
    {
        if (panel.IsAlive())
        {
            panel.SetActive(false);
        }

        if (toast.IsAlive())
        {
            toast.alpha = 0f;
        }
    }

    protected override void OnEnable()
    {
        _listeners.Add();
        DesktopControls.Changed += _onChanged;
    }

    protected override void OnDisable()
    {
        _listeners.Remove();
        DesktopControls.Changed -= _onChanged;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && (IsPaused || IsRiding))
        {
            SetPaused(!IsPaused);
        }
        else if (Input.FocusLostThisFrame && IsRiding && !IsPaused)
        {
            Log.Info("Paused: the window lost the focus.");
            SetPaused(true);
        }

        if (toast.IsAlive())
        {
            float alpha = Math.Clamp((_toastUntil - Time.RealTimeSinceStartup) / ToastFade, 0f, 1f);
            if (alpha != toast.alpha)
            {
                toast.alpha = alpha;
            }
        }
    }

    private void OnLevelStart(object sender, LevelStartEvent e) => IsRiding = true;

    private void OnLevelEnd(object sender, LevelEndEvent e) => StopRiding();

    private void OnLevelLoadStarted(object sender, LevelLoadStartedEvent e) => StopRiding();

    // Whatever ends the ride ends its pause too: the end panel is never shown under the pause panel.
    private void StopRiding()
    {
        IsRiding = false;
        SetPaused(false);
    }

    protected override void OnDestroy()
    {
        if (IsPaused)
        {
            SetPaused(false);
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        if (paused)
        {
            _scaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
            Refresh();
        }
        else
        {
            Time.TimeScale = _scaleBeforePause;
        }

        if (panel.IsAlive())
        {
            panel.SetActive(paused);
        }
    }

    // ---- the menu's buttons ----

    public void Resume() => SetPaused(false);

    public void VolumeDown() => Change(static () => DesktopControls.StepVolume(-1));

    public void VolumeUp() => Change(static () => DesktopControls.StepVolume(1));

    public void DragDown() => Change(static () => DesktopControls.StepDrag(-1));

    public void DragUp() => Change(static () => DesktopControls.StepDrag(1));

    public void ToggleMute() => Change(DesktopControls.ToggleMute);

    public void ToggleFullscreen() => Change(DesktopControls.ToggleFullscreen);

    public void ToggleAntiAliasing() => Change(DesktopControls.ToggleAntiAliasing);

    public void Quit()
    {
        Log.Info("Quit from the pause menu.");
        Application.Quit();
    }

    private void Change(Action change)
    {
        change();
        Refresh();
    }

    /// <summary>The menu's captions as the settings stand.</summary>
    private void Refresh()
    {
        SetText(volumeText, DesktopControls.VolumeText);
        SetText(dragText, DesktopControls.DragText);
        SetText(muteText, DesktopControls.Muted ? "Sound: off" : "Sound: on");
        SetText(fullscreenText, DesktopControls.Fullscreen ? "Fullscreen: on" : "Fullscreen: off");
        SetText(antiAliasingText, DesktopControls.AntiAliasing ? "Anti-aliasing: on" : "Anti-aliasing: off");
    }

    private void ShowToast(string line)
    {
        SetText(toastText, line);
        _toastUntil = Time.RealTimeSinceStartup + toastSeconds + ToastFade;
    }

    private static void SetText(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.text = value;
        }
    }
}
