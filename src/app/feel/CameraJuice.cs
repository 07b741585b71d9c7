using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.App.Feel;

/// <summary>
/// A layer over the level's camera, drawn only: it never moves the camera object, so the follower
/// steering it is untouched. When a cut traps enemies the view eases back and up (and tips down a
/// little) for about a second so the pit and the falling enemies are in view, then returns; a cut
/// shakes it in proportion to the trench's area, a crash harder.
/// </summary>
public sealed class CameraJuice : Behaviour
{
    /// <summary>How far the view moves at the height of the pull-back (up and back, in world units).</summary>
    public Vector3 pullBackOffset = new(0f, 5f, -5.5f);

    /// <summary>Degrees the view tips down at the height of the pull-back.</summary>
    public float pullBackPitch = 7f;

    public float pullOutSeconds = 0.35f;
    public float pullHoldSeconds = 0.55f;
    public float pullReturnSeconds = 0.6f;

    /// <summary>Shake amplitude per square unit of trench, and its bounds.</summary>
    public float shakePerArea = 0.006f;
    public Vector2 shakeRange = new(0.08f, 0.4f);
    public float shakeSeconds = 0.35f;

    public float crashShake = 0.45f;

    private readonly EventListener<TrenchCutEvent> _onCut;
    private readonly EventListener<EnemiesTrappedEvent> _onTrapped;
    private readonly EventListener<LevelEndEvent> _onEnd;
    private readonly EventListenerSet _listeners;
    private float _pullClock = -1f;
    private float _shakeClock = -1f;
    private float _shakeAmplitude;
    private float _shakeLength = 1f;
    private Camera? _camera;

    public CameraJuice()
    {
        _onCut = (_, e) => Shake(Math.Clamp(e.Area * shakePerArea, shakeRange.X, shakeRange.Y), shakeSeconds);
        _onTrapped = (_, _) => PullBack();
        _onEnd = (_, e) =>
        {
            if (!e.Success)
            {
                Shake(crashShake, shakeSeconds * 1.4f);
            }
        };
        _listeners = new EventListenerSet().On(_onCut).On(_onTrapped).On(_onEnd);
    }

    /// <summary>How far into the pull-back the view is (0 none, 1 fully back).</summary>
    public float PullAmount { get; private set; }

    /// <summary>The offset the view is drawn with in this frame.</summary>
    public Vector3 CurrentOffset { get; private set; }

    public void PullBack()
    {
        // A second trap while the view is back holds it there instead of starting the move out again.
        _pullClock = _pullClock < 0f ? 0f : Math.Min(_pullClock, pullOutSeconds);
    }

    public void Shake(float amplitude, float seconds)
    {
        if (_shakeClock < 0f || amplitude >= CurrentShake())
        {
            _shakeAmplitude = amplitude;
            _shakeLength = MathF.Max(0.05f, seconds);
            _shakeClock = 0f;
        }
    }

    protected override void OnEnable()
    {
        _listeners.Add();
    }

    protected override void OnDisable()
    {
        _listeners.Remove();
        Apply(Vector3.Zero, 0f);
    }

    protected override void LateUpdate()
    {
        var main = Camera.Main;
        if (!ReferenceEquals(main, _camera))
        {
            // A new level brings a new camera: nothing carries over.
            _camera = main;
            _pullClock = -1f;
            _shakeClock = -1f;
        }

        if (!_camera.IsAlive())
        {
            return;
        }

        float dt = Time.DeltaTime;
        PullAmount = 0f;
        if (_pullClock >= 0f)
        {
            _pullClock += dt;
            float t = _pullClock;
            PullAmount = t < pullOutSeconds ? EaseOut(t / pullOutSeconds)
                : t < pullOutSeconds + pullHoldSeconds ? 1f
                : t < pullOutSeconds + pullHoldSeconds + pullReturnSeconds ? 1f - EaseInOut((t - pullOutSeconds - pullHoldSeconds) / pullReturnSeconds)
                : 0f;
            if (t >= pullOutSeconds + pullHoldSeconds + pullReturnSeconds)
            {
                _pullClock = -1f;
            }
        }

        var shake = Vector3.Zero;
        if (_shakeClock >= 0f)
        {
            // The shake runs on real time: it also plays through the crash's hit-stop.
            _shakeClock += Time.UnscaledDeltaTime;
            float a = CurrentShake();
            float s = _shakeClock * 60f;
            shake = a * new Vector3(MathF.Sin(s * 1.13f) * 0.8f, MathF.Sin((s * 1.71f) + 1.3f), MathF.Sin((s * 0.91f) + 2.1f) * 0.4f);
            if (_shakeClock >= _shakeLength)
            {
                _shakeClock = -1f;
            }
        }

        Apply((pullBackOffset * PullAmount) + shake, pullBackPitch * PullAmount);
    }

    private float CurrentShake() => _shakeClock < 0f ? 0f : _shakeAmplitude * MathF.Pow(1f - Math.Clamp(_shakeClock / _shakeLength, 0f, 1f), 2f);

    private void Apply(Vector3 offset, float pitch)
    {
        CurrentOffset = offset;
        if (_camera.IsAlive())
        {
            _camera.viewPositionOffset = offset;
            _camera.viewRotationOffset = pitch == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathEx.Deg2Rad);
        }
    }

    private static float EaseOut(float t) => 1f - ((1f - t) * (1f - t) * (1f - t));

    private static float EaseInOut(float t) => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
}
