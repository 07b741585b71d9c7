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

    // The config setters change the shared config; the returned copy (like every holder) sees the change.
    public readonly SnapshotTweenBuilder SetDuration(float value)
    {
        Config.SetDuration(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetPositionTweenEnabled(bool value)
    {
        Config.SetPositionTweenEnabled(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetPositionSpace(Space value)
    {
        Config.SetPositionSpace(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetPositionEase(Ease value)
    {
        Config.SetPositionEase(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetPositionSnapping(bool value)
    {
        Config.SetPositionSnapping(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetRotationTweenEnabled(bool value)
    {
        Config.SetRotationTweenEnabled(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetRotationSpace(Space value)
    {
        Config.SetRotationSpace(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetRotationEase(Ease value)
    {
        Config.SetRotationEase(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetLocalScaleTweenEnabled(bool value)
    {
        Config.SetLocalScaleTweenEnabled(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetLocalScaleEase(Ease value)
    {
        Config.SetLocalScaleEase(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetAllEase(Ease value)
    {
        Config.SetAllEase(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetAllSpace(Space value)
    {
        Config.SetAllSpace(value);
        return this;
    }

    public readonly SnapshotTweenBuilder SetAllTweensEnabled(bool value)
    {
        Config.SetAllTweensEnabled(value);
        return this;
    }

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
}
