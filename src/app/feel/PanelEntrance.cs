using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.UI;

namespace Tarvex.App.Feel;

/// <summary>
/// Lets an end panel come in after a short beat, so the player first sees what happened: the panel is
/// open (and its button works) at once, but stays see-through for <see cref="beatSeconds"/> of real
/// time, then fades in and grows to its size with a little overshoot. It also writes the level's
/// tally into <see cref="statsText"/>: coins and trapped enemies after a win, how far the riders got
/// after a crash.
/// </summary>
public sealed class PanelEntrance : Behaviour
{
    public CanvasGroup? group;

    /// <summary>The panel that grows into place.</summary>
    public Transform? panel;

    public Text? statsText;

    /// <summary>The panel's sentence under the title; after a win it says whether a trench took anyone.</summary>
    public Text? bodyText;

    /// <summary>The sentence after a win in which enemies were trapped.</summary>
    public string trappedLine = "The trench swallowed them. On to the next one.";

    /// <summary>The sentence after a win in which no enemy was trapped.</summary>
    public string untrappedLine = "Through without a trench. Cut around them for more stars.";

    /// <summary>Which tally the panel shows.</summary>
    public PanelTally tally = PanelTally.Win;

    public float beatSeconds = 0.55f;
    public float inSeconds = 0.3f;

    private float _clock;

    /// <summary>How far the panel has come in (0 hidden, 1 in place).</summary>
    public float Shown { get; private set; }

    protected override void OnEnable()
    {
        _clock = 0f;
        Apply(0f);
        if (GameObject.FindObjectOfType<RideTracker>() is not { } tracker || !tracker.IsAlive())
        {
            return;
        }

        var counts = tracker.Tally;
        if (statsText.IsAlive())
        {
            statsText.text = tally == PanelTally.Win ? counts.WinLine : counts.CrashLine;
        }

        if (bodyText.IsAlive() && tally == PanelTally.Win)
        {
            bodyText.text = counts.EnemiesTrapped > 0 ? trappedLine : untrappedLine;
        }
    }

    protected override void Update()
    {
        if (Shown >= 1f)
        {
            return;
        }

        _clock += Time.UnscaledDeltaTime;
        Apply(Math.Clamp((_clock - beatSeconds) / inSeconds, 0f, 1f));
    }

    private void Apply(float t)
    {
        Shown = t;
        if (group.IsAlive())
        {
            group.alpha = t * t * (3f - (2f * t));
        }

        if (panel.IsAlive())
        {
            // Out-back: past full size a little, then settles.
            const float back = 1.7f;
            float u = t - 1f;
            float k = 0.8f + (0.2f * (1f + (u * u * (((back + 1f) * u) + back))));
            panel.LocalScale = new Vector3(k, k, 1f);
        }
    }
}

/// <summary>What an end panel's tally line says.</summary>
public enum PanelTally
{
    /// <summary>The coins taken and the enemies trapped.</summary>
    Win,

    /// <summary>How far along the road the riders got.</summary>
    Crash,
}
