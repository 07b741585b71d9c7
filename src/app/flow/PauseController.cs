using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Flow;

/// <summary>
/// Escape pauses the ride (time scale 0) and shows the pause panel; Escape again resumes. Only a
/// level being ridden pauses: on the start and end panels Escape does nothing, so the pause panel
/// never covers them.
/// </summary>
public sealed class PauseController : Behaviour
{
    public GameObject? panel;

    private readonly EventListenerSet _listeners;
    private float _scaleBeforePause = 1f;

    public PauseController()
    {
        _listeners = new EventListenerSet()
            .On<LevelStartEvent>(OnLevelStart)
            .On<LevelEndEvent>(OnLevelEnd)
            .On<LevelLoadStartedEvent>(OnLevelLoadStarted);
    }

    public bool IsPaused { get; private set; }

    /// <summary>A level is being ridden: started and not yet ended or replaced.</summary>
    public bool IsRiding { get; private set; }

    protected override void Awake()
    {
        if (panel.IsAlive())
        {
            panel.SetActive(false);
        }
    }

    protected override void OnEnable() => _listeners.Add();

    protected override void OnDisable() => _listeners.Remove();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && (IsPaused || IsRiding))
        {
            SetPaused(!IsPaused);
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
}
