using Tarvex.Engine;
using Tarvex.Engine.Input;

namespace Tarvex.App.Flow;

/// <summary>Escape pauses the game (time scale 0) and shows the pause panel; Escape again resumes.</summary>
public sealed class PauseController : Behaviour
{
    public GameObject? panel;

    private float _scaleBeforePause = 1f;

    public bool IsPaused { get; private set; }

    protected internal override void Awake()
    {
        if (panel.IsAlive())
        {
            panel.SetActive(false);
        }
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetPaused(!IsPaused);
        }
    }

    protected internal override void OnDestroy()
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
