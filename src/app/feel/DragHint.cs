using System.Numerics;
using Tarvex.App.Settings;
using Tarvex.Engine;
using Tarvex.Engine.UI;

namespace Tarvex.App.Feel;

/// <summary>
/// On the first level, until the player first spreads the riders, a hand on the screen shows the drag:
/// it presses, slides right (spread), slides back left (close) and lifts, over and over. Once the
/// player has spread, the hint is remembered as seen in the settings and never shown again.
/// </summary>
public sealed class DragHint : Behaviour
{
    public RideTracker? tracker;
    public CanvasGroup? group;

    /// <summary>The hand: moved along the drag.</summary>
    public RectTransform? hand;

    /// <summary>The ring under the fingertip while the hand is pressed.</summary>
    public Transform? pressRing;

    /// <summary>How far the hand slides, in canvas units.</summary>
    public float travel = 260f;

    /// <summary>One press, spread, close and lift, in seconds.</summary>
    public float cycle = 2.4f;

    private GameSettings? _settings;
    private bool _seen;
    private float _t;
    private Vector2 _home;

    /// <summary>Whether the player has spread the riders since the hint was last shown.</summary>
    public bool Seen => _seen || (_settings is not null && _settings.HintSeen);

    /// <summary>Whether the hand is up now.</summary>
    public bool IsShowing => group.IsAlive() && group.alpha > 0.01f;

    protected override void Awake()
    {
        _settings = GameBoot.Settings;
        if (hand.IsAlive())
        {
            _home = hand.anchoredPosition;
        }

        if (group.IsAlive())
        {
            group.alpha = 0f;
        }
    }

    protected override void Update()
    {
        if (!tracker.IsAlive() || _settings is null || !group.IsAlive())
        {
            return;
        }

        if (!_seen && !_settings.HintSeen && tracker.IsRiding && tracker.IsSpread)
        {
            _seen = true;
        }

        // Written once the ride is over: a write in a riding frame would cost the frame its file work.
        if (_seen && !_settings.HintSeen && !tracker.IsRiding)
        {
            _settings.HintSeen = true;
        }

        bool wanted = !_seen && !_settings.HintSeen && tracker.LevelNumber == 1 && tracker.Player.IsAlive() && !tracker.HasEnded;
        group.alpha = Math.Clamp(group.alpha + ((wanted ? 3f : -4f) * Time.UnscaledDeltaTime), 0f, 1f);
        if (group.alpha <= 0f)
        {
            _t = 0f;
            return;
        }

        _t = (_t + Time.UnscaledDeltaTime) % cycle;
        float u = _t / cycle;

        // Press (0-0.12), slide right (0.12-0.45), hold, slide back (0.55-0.85), lift.
        float x = u < 0.12f ? 0f
            : u < 0.45f ? Smooth((u - 0.12f) / 0.33f)
            : u < 0.55f ? 1f
            : u < 0.85f ? 1f - Smooth((u - 0.55f) / 0.3f)
            : 0f;
        bool pressed = u is > 0.08f and < 0.9f;
        if (hand.IsAlive())
        {
            hand.anchoredPosition = _home + new Vector2(x * travel, pressed ? -6f : 8f);
        }

        if (pressRing.IsAlive())
        {
            float k = pressed ? 1f : 0.01f;
            pressRing.LocalScale = new Vector3(k, k, 1f);
        }
    }

    protected override void OnDisable()
    {
        if (_seen && _settings is not null)
        {
            _settings.HintSeen = true;
        }
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
