/*
 * Turns cut, level-end and load-start events into particle bursts, a time-scale change and a
 * fading flash. Awake builds the particle systems, and the event handlers move them into place and
 * emit on the spot. A crash also starts two clocks, _slowClock and _flashClock, which Update
 * advances in unscaled time because scaled time stands still during the hit-stop. Time.TimeScale
 * is shared with the rest of the game, so this class writes it only in SetScale and RestoreTime,
 * which keep _ownScale in step with it.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Physics;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Feel;

/// <summary>
/// The answers on screen to the big moments: dirt thrown up along the rim of a fresh trench; at a
/// crash a burst of debris, a hit-stop, a short slow motion and a red flash; at the finish confetti.
/// Its particle systems are made once with room for their bursts, so an effect builds nothing. It
/// owns the time scale only while slowing the game, and leaves it alone while something else (the
/// pause) has changed it; a level load always brings the time scale back.
/// </summary>
public sealed class ImpactEffects : Behaviour
{
    public RideTracker? tracker;

    /// <summary>The full-screen red layer of the crash flash.</summary>
    public Image? flash;

    public float hitStopSeconds = 0.09f;
    /// <summary>
    /// Time scale at the moment the hit-stop ends; it climbs from here to 1. A value of 1 or more
    /// ends the slowdown as soon as the hit-stop is over.
    /// </summary>
    public float slowMotionScale = 0.3f;

    /// <summary>Real seconds of slow motion, easing back to full speed at the end.</summary>
    public float slowMotionSeconds = 0.9f;

    public float flashSeconds = 0.6f;
    public float flashAlpha = 0.6f;

    private static readonly Color[] ConfettiColours =
    [
        new(1f, 0.82f, 0.25f), new(0.25f, 0.5f, 0.91f), new(0.91f, 0.29f, 0.29f), new(0.3f, 0.8f, 0.45f),
    ];

    /// <summary>
    /// One system per colour, filled in Awake; the length follows ConfettiColours, so a new colour
    /// needs no other change.
    /// </summary>
    private readonly ParticleSystem[] _confetti = new ParticleSystem[ConfettiColours.Length];
    private readonly EventListener<TrenchCutEvent> _onCut;
    private readonly EventListener<LevelEndEvent> _onEnd;
    private readonly EventListener<LevelLoadStartedEvent> _onLoad;
    private readonly EventListenerSet _listeners;
    private ParticleSystem? _dirt;
    private ParticleSystem? _debris;
    private ParticleSystem? _sparks;
    /// <summary>
    /// Real seconds since the crash, or -1 when no slowdown is running.
    /// </summary>
    private float _slowClock = -1f;
    /// <summary>
    /// The scale SetScale last wrote, or -1 when none is held; a differing Time.TimeScale means
    /// other code has changed it.
    /// </summary>
    private float _ownScale = -1f;
    private float _flashClock = -1f;

    public ImpactEffects()
    {
        _onCut = OnCut;
        _onEnd = OnEnd;
        _onLoad = (_, _) => RestoreTime();
        _listeners = new EventListenerSet().On(_onCut).On(_onEnd).On(_onLoad);
    }

    /// <summary>Whether the crash's hit-stop or slow motion is running.</summary>
    public bool IsSlowing => _slowClock >= 0f;

    protected override void Awake()
    {
        _dirt = MakeSystem("Dirt", 500, new Color(0.45f, 0.3f, 0.17f), new Color(0.36f, 0.24f, 0.14f, 0.6f), ParticleRenderMode.Cube,
            size: new Vector2(0.22f, 0.42f), speed: new Vector2(3f, 6.5f), life: new Vector2(0.7f, 1.1f), cone: 40f, gravity: 1.6f);
        _debris = MakeSystem("Debris", 80, new Color(0.25f, 0.22f, 0.22f), new Color(0.2f, 0.2f, 0.2f, 0f), ParticleRenderMode.Cube,
            size: new Vector2(0.12f, 0.28f), speed: new Vector2(3f, 7f), life: new Vector2(0.7f, 1.2f), cone: 80f, gravity: 1.4f);
        _sparks = MakeSystem("Sparks", 80, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.35f, 0.1f, 0f), ParticleRenderMode.Billboard,
            size: new Vector2(0.1f, 0.22f), speed: new Vector2(4f, 9f), life: new Vector2(0.25f, 0.5f), cone: 90f, gravity: 0.6f);
        for (int i = 0; i < _confetti.Length; i++)
        {
            var c = ConfettiColours[i];
            _confetti[i] = MakeSystem("Confetti " + i, 120, c, c.WithAlpha(0f), ParticleRenderMode.Cube,
                size: new Vector2(0.12f, 0.2f), speed: new Vector2(6f, 11f), life: new Vector2(1.6f, 2.4f), cone: 30f, gravity: 0.45f);
        }

        if (flash.IsAlive())
        {
            flash.color = flash.color.WithAlpha(0f);
        }
    }

    protected override void OnEnable()
    {
        _listeners.Add();
    }

    /// <summary>
    /// Restoring here matters because Update, which would otherwise end the slowdown, no longer
    /// runs while disabled.
    /// </summary>
    protected override void OnDisable()
    {
        _listeners.Remove();
        RestoreTime();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_slowClock >= 0f)
        {
            if (_ownScale >= 0f && Time.TimeScale != _ownScale)
            {
                // Someone else (the pause) has the clock; wait until it hands our scale back.
            }
            else
            {
                _slowClock += dt;
                // With the defaults the scale is 0 up to 0.09 s, then 0.3 rising to 1 at 0.99 s.
                // At 0.54 s the slow motion is half through, EaseIn gives 0.25 and the scale is
                // 0.3 + 0.7 * 0.25 = 0.475. A zero slowMotionSeconds skips the middle case, so it
                // is never divided by.
                float scale = _slowClock < hitStopSeconds ? 0f
                    : _slowClock < hitStopSeconds + slowMotionSeconds
                        ? slowMotionScale + ((1f - slowMotionScale) * EaseIn((_slowClock - hitStopSeconds) / slowMotionSeconds))
                        : 1f;
                if (scale >= 1f)
                {
                    RestoreTime();
                }
                else
                {
                    SetScale(scale);
                }
            }
        }

        // Kept apart from the slowdown above, so the flash goes on fading even while that one
        // waits for its scale.
        if (_flashClock >= 0f && flash.IsAlive())
        {
            _flashClock += dt;
            // Fades in a straight line: 0.3 s into the default 0.6 s, alpha is 0.6 * 0.5 = 0.3.
            // Testing for the end first also keeps a zero flashSeconds out of the division.
            float a = _flashClock >= flashSeconds ? 0f : flashAlpha * (1f - (_flashClock / flashSeconds));
            flash.color = flash.color.WithAlpha(a);
            if (_flashClock >= flashSeconds)
            {
                _flashClock = -1f;
            }
        }
    }

    private void OnCut(object sender, TrenchCutEvent e)
    {
        if (!_dirt.IsAlive() || e.Rim.Count == 0)
        {
            return;
        }

        // About one puff per metre of rim, a bigger trench throwing up more.
        int puffs = Math.Clamp((int)MathF.Sqrt(e.Area) * 4, 8, 48);
        // Step between rim points, at least 1 so the loop moves on when the rim has fewer points
        // than puffs. An area of 50 asks for 7 * 4 = 28 puffs; with 100 rim points the step is 3,
        // which gives 34, since the division rounds down.
        int every = Math.Max(1, e.Rim.Count / puffs);
        // Particles per puff: 3 for areas under 20, one more for each further 20, up to 7 from 80
        // on.
        int each = Math.Clamp((int)(e.Area / 20f) + 3, 3, 7);
        for (int i = 0; i < e.Rim.Count; i += every)
        {
            // One system serves the whole rim; it simulates in world space, so moving it on leaves
            // the dirt already thrown where it is.
            _dirt.Transform.Position = e.Rim[i] + new Vector3(0f, 0.05f, 0f);
            _dirt.Emit(each);
        }
    }

    private void OnEnd(object sender, LevelEndEvent e)
    {
        if (e.Success)
        {
            Confetti();
            return;
        }

        // Without a living player there is no point to burst at, but the hit-stop and flash below
        // still run.
        if (CrashPoint(out var at))
        {
            Burst(_debris, at, 40);
            Burst(_sparks, at + new Vector3(0f, 0.6f, 0f), 50);
        }

        _slowClock = 0f;
        // Freezes time at the event itself instead of waiting for the next Update.
        SetScale(0f);
        _flashClock = 0f;
        if (flash.IsAlive())
        {
            flash.color = flash.color.WithAlpha(flashAlpha);
        }
    }

    private void Confetti()
    {
        var player = tracker.IsAlive() ? tracker.Player : null;
        var center = player.IsAlive() && player.rightCharacterMotor.IsAlive()
            ? new Vector3(0f, 0.5f, player.rightCharacterMotor.Position.Z + 4f)
            : Vector3.Zero;
        for (int i = 0; i < _confetti.Length; i++)
        {
            // Two fountains, one on each side of the road, leaning in.
            var c = _confetti[i];
            float side = i % 2 == 0 ? -1f : 1f;
            // The sideways part is opposite in sign to the side, so the left fountain at x = -4.5
            // leans right and the right one leans left.
            c.direction = Vector3.Normalize(new Vector3(-side * 0.35f, 1f, 0.1f));
            Burst(c, center + new Vector3(side * 4.5f, 0f, 0f), 60);
        }
    }

    /// <summary>Where the riders met what stopped them: between the rider and the obstacle closest to it.</summary>
    private bool CrashPoint(out Vector3 at)
    {
        at = Vector3.Zero;
        var player = tracker.IsAlive() ? tracker.Player : null;
        if (!player.IsAlive() || !player.leftCharacterMotor.IsAlive() || !player.rightCharacterMotor.IsAlive())
        {
            return false;
        }

        var left = player.leftCharacterMotor.Position;
        var right = player.rightCharacterMotor.Position;
        // Fallback when no obstacle passes the filter below: the right rider's own position.
        at = right;
        float best = float.PositiveInfinity;
        string obstacleTag = GameConfig.Instance.ObstacleTag;
        foreach (var c in GameObject.FindObjectsOfType<Collider>())
        {
            if (!c.Enabled || c.isTrigger || !c.CompareTag(obstacleTag))
            {
                continue;
            }

            var p = c.Transform.Position;
            foreach (var rider in (ReadOnlySpan<Vector3>)[left, right])
            {
                // The obstacle's height is replaced by the rider's, so only distance along the
                // ground counts. A rider at (1, 0, 10) and an obstacle at (2, 3, 12) give 1 + 4 =
                // 5, and the point becomes (1.5, 0.8, 11).
                float d = Vector3.DistanceSquared(new Vector3(p.X, rider.Y, p.Z), rider);
                if (d < best)
                {
                    best = d;
                    at = Vector3.Lerp(rider, new Vector3(p.X, rider.Y, p.Z), 0.5f) + new Vector3(0f, 0.8f, 0f);
                }
            }
        }

        return true;
    }

    private static void Burst(ParticleSystem? system, Vector3 at, int count)
    {
        if (system.IsAlive())
        {
            system.Transform.Position = at;
            system.Emit(count);
        }
    }

    private ParticleSystem MakeSystem(string name, int max, Color start, Color end, ParticleRenderMode mode,
        Vector2 size, Vector2 speed, Vector2 life, float cone, float gravity)
    {
        var go = new GameObject(name, true, Transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.looping = false;
        // With no rate, looping or play on awake, particles come only from Emit calls.
        ps.rateOverTime = 0f;
        ps.maxParticles = max;
        ps.startColor = start;
        ps.endColor = end;
        ps.renderMode = mode;
        ps.startSize = size;
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.coneAngle = cone;
        ps.gravityModifier = gravity;
        ps.endSizeMultiplier = 0.4f;
        ps.direction = Vector3.UnitY;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.Emit(0);
        return ps;
    }

    private void SetScale(float scale)
    {
        Time.TimeScale = scale;
        _ownScale = scale;
    }

    private void RestoreTime()
    {
        // Writes 1 only if a slowdown is running and the scale is still the one set here, so
        // another owner's value survives. The state is cleared either way, which makes a repeated
        // call harmless to the time scale.
        if (_slowClock >= 0f && (_ownScale < 0f || Time.TimeScale == _ownScale))
        {
            Time.TimeScale = 1f;
        }

        _slowClock = -1f;
        _ownScale = -1f;
    }

    private static float EaseIn(float t) => t * t;
}
