using Tarvex.App.Feel;
using Tarvex.Engine;
using Tarvex.Engine.Particles;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Score;

/// <summary>
/// Keeps each finished try in the score book as soon as its completion is recorded (before an end panel
/// shows it), and paints the riders' digging trails in the colour the player has bought. Lives in the game
/// scene, across levels.
/// </summary>
public sealed class ScoreKeeper : Behaviour
{
    public RideTracker? tracker;

    private readonly EventListener<LevelCompletedEvent> _onCompleted;
    private object? _paintedPlayer;
    private int _paintedTrail = -1;

    public ScoreKeeper()
    {
        _onCompleted = (_, e) =>
        {
            if (tracker.IsAlive())
            {
                Last = ScoreBook.Record(e.LevelIndex, tracker.Tally);
            }
        };
    }

    /// <summary>The latest finished try and what it changed; none before the first.</summary>
    public ScoreRecord? Last { get; private set; }

    protected override void OnEnable() => EventBus<LevelCompletedEvent>.AddListener(_onCompleted);

    protected override void OnDisable() => EventBus<LevelCompletedEvent>.RemoveListener(_onCompleted);

    protected override void Update()
    {
        var player = tracker.IsAlive() ? tracker.Player : null;
        if (!player.IsAlive())
        {
            return;
        }

        // Once per level and per purchase, never in between: the store is read only then.
        if (ReferenceEquals(player, _paintedPlayer))
        {
            return;
        }

        _paintedPlayer = player;
        _paintedTrail = ScoreBook.Trail;
        var color = TrailPaints.All[_paintedTrail].Color;
        foreach (ParticleSystem trail in player.trailParticles)
        {
            if (trail.IsAlive())
            {
                trail.startColor = color;
                trail.endColor = color with { A = 0f };
            }
        }
    }

    /// <summary>Paints the trails again on the next frame (after a purchase).</summary>
    public void Repaint() => _paintedPlayer = null;

    /// <summary>The trail the riders wear now (-1 before the first level).</summary>
    public int PaintedTrail => _paintedTrail;
}
