using Tarvex.Engine;
using Tarvex.Engine.Tweening;

namespace Tarvex.Velisk.Common.Snapshotting;

/// <summary>
/// Turns a target, a snapshot and a config into one tween sequence whose position, rotation and
/// scale tweens run side by side. A copy of a builder shares its config, so a config change made
/// through one builder is seen by all. Main thread.
/// </summary>
public struct SnapshotTweenBuilder
{
    public SnapshotTweenBuilder(Transform target, Snapshot snapshot)
        : this(target, snapshot, new SnapshotTweenConfig())
    {
    }

    public SnapshotTweenBuilder(Transform target, Snapshot snapshot, float duration)
        : this(target, snapshot, new SnapshotTweenConfig().SetDuration(duration))
    {
    }

    public SnapshotTweenBuilder(Transform target, Snapshot snapshot, SnapshotTweenConfig config)
    {
        Target = target;
        Snapshot = snapshot;
        Config = config;
    }

    public Transform Target { get; private set; }

    public Snapshot Snapshot { get; private set; }

    public SnapshotTweenConfig Config { get; private set; }

    public SnapshotTweenBuilder SetTarget(Transform value)
    {
        Target = value;
        return this;
    }

    public SnapshotTweenBuilder SetSnapshot(Snapshot value)
    {
        Snapshot = value;
        return this;
    }

    public SnapshotTweenBuilder SetConfig(SnapshotTweenConfig value)
    {
        Config = value;
        return this;
    }

    public readonly SnapshotTweenBuilder SetDuration(float value) => With(Config.SetDuration(value));

    public readonly SnapshotTweenBuilder SetPositionTweenEnabled(bool value) => With(Config.SetPositionTweenEnabled(value));

    public readonly SnapshotTweenBuilder SetPositionSpace(Space value) => With(Config.SetPositionSpace(value));

    public readonly SnapshotTweenBuilder SetPositionEase(Ease value) => With(Config.SetPositionEase(value));

    public readonly SnapshotTweenBuilder SetPositionSnapping(bool value) => With(Config.SetPositionSnapping(value));

    public readonly SnapshotTweenBuilder SetRotationTweenEnabled(bool value) => With(Config.SetRotationTweenEnabled(value));

    public readonly SnapshotTweenBuilder SetRotationSpace(Space value) => With(Config.SetRotationSpace(value));

    public readonly SnapshotTweenBuilder SetRotationEase(Ease value) => With(Config.SetRotationEase(value));

    public readonly SnapshotTweenBuilder SetLocalScaleTweenEnabled(bool value) => With(Config.SetLocalScaleTweenEnabled(value));

    public readonly SnapshotTweenBuilder SetLocalScaleEase(Ease value) => With(Config.SetLocalScaleEase(value));

    public readonly SnapshotTweenBuilder SetAllEase(Ease value) => With(Config.SetAllEase(value));

    public readonly SnapshotTweenBuilder SetAllSpace(Space value) => With(Config.SetAllSpace(value));

    public readonly SnapshotTweenBuilder SetAllTweensEnabled(bool value) => With(Config.SetAllTweensEnabled(value));

    /// <summary>
    /// One sequence targeting <see cref="Target"/>, with the enabled part tweens joined at its start.
    /// The config is read now; later changes do not affect the sequence. It plays on its own, as
    /// every tween does.
    /// </summary>
    public readonly Sequence Build()
    {
        var config = Config;
        var sequence = Tweener.Sequence().SetTarget(Target);
        if (config.PositionTweenEnabled)
        {
            sequence.Join(Target.DOOrientPosition(Snapshot, config.PositionSpace, config.Duration, config.PositionSnapping).SetEase(config.PositionEase));
        }

        if (config.RotationTweenEnabled)
        {
            sequence.Join(Target.DOOrientRotation(Snapshot, config.RotationSpace, config.Duration).SetEase(config.RotationEase));
        }

        if (config.LocalScaleTweenEnabled)
        {
            sequence.Join(Target.DOScale(Snapshot.Scale, config.Duration).SetEase(config.LocalScaleEase));
        }

        return sequence;
    }

    // The config is shared, so the copy sees the change.
    private readonly SnapshotTweenBuilder With(SnapshotTweenConfig _) => this;
}
