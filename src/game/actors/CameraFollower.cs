using System.Numerics;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// Eases the camera toward the target plus an offset after every frame's updates, each axis at its
/// own rate (by default along z only), and stays where it is once the level has ended.
/// </summary>
public sealed class CameraFollower : Behaviour
{
    public Transform? target;

    /// <summary>Take <see cref="followOffset"/> from the layout (camera minus target) on the first frame.</summary>
    public bool autoCalculateFollowOffset;

    /// <summary>Camera position minus target position that is aimed at.</summary>
    public Vector3 followOffset = new(0f, 0f, -10f);

    /// <summary>Per-axis approach rate per second; an axis at 0 is not followed.</summary>
    public Vector3 lerpSpeed = new(0f, 0f, 5f);

    protected override void Awake() => EventBus<LevelEndEvent>.AddListener(OnLevelEnd);

    protected override void OnDestroy() => EventBus<LevelEndEvent>.RemoveListener(OnLevelEnd);

    protected override void Start()
    {
        if (autoCalculateFollowOffset && target.IsAlive())
        {
            followOffset = Transform.Position - target.Position;
        }
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive())
        {
            return;
        }

        var aim = target.Position + followOffset;
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        Transform.Position = new Vector3(
            p.X + ((aim.X - p.X) * Math.Clamp(dt * lerpSpeed.X, 0f, 1f)),
            p.Y + ((aim.Y - p.Y) * Math.Clamp(dt * lerpSpeed.Y, 0f, 1f)),
            p.Z + ((aim.Z - p.Z) * Math.Clamp(dt * lerpSpeed.Z, 0f, 1f)));
    }

    private void OnLevelEnd(object sender, LevelEndEvent e) => Enabled = false;
}
