/*
 * Holds the settings that SnapshotTweenBuilder.Build reads when it creates the tweens of a
 * sequence. Untouched, it moves all three parts for a duration of 1, in local space and linearly.
 * Each setter stores its value and returns this same object, so calls chain, and the SetAll
 * methods are chains of the single setters. Since builders hold a reference, a setter called on
 * one of them changes the settings for every other holder too.
 */
using Tarvex.Engine;
using Tarvex.Engine.Tweening;

namespace Tarvex.Velisk.Common.Snapshotting;

/// <summary>
/// How a snapshot tween moves: one duration, and per part (position, rotation, local scale) a
/// switch, an easing curve and, for position and rotation, a space. Shared by reference; the fluent
/// setters change this object and return it.
/// </summary>
[Serializable]
public sealed class SnapshotTweenConfig
{
    /// <summary>
    /// Given to each part's tween, so the joined parts start and end together.
    /// </summary>
    [SerializeField]
    private float duration = 1f;

    // Position
    [SerializeField]
    private bool positionTweenEnabled = true;

    /// <summary>
    /// Must match the space the snapshot's position was captured in: one taken with Space.World
    /// needs World here.
    /// </summary>
    [SerializeField]
    private Space positionSpace = Space.Self;

    /// <summary>
    /// Applied to the position tween alone, not to the sequence, so each part can follow its own
    /// curve.
    /// </summary>
    [SerializeField]
    private Ease positionEase = Ease.Linear;

    [SerializeField]
    private bool positionSnapping;

    // Rotation
    [SerializeField]
    private bool rotationTweenEnabled = true;

    /// <summary>
    /// Independent of the position's space, so a world position can be combined with a local
    /// rotation.
    /// </summary>
    [SerializeField]
    private Space rotationSpace = Space.Self;

    [SerializeField]
    private Ease rotationEase = Ease.Linear;

    // Local Scale
    [SerializeField]
    private bool localScaleTweenEnabled = true;

    [SerializeField]
    private Ease localScaleEase = Ease.Linear;

    public float Duration => duration;

    /// <summary>
    /// When false, Build leaves this part out; with all three switches off it still returns a
    /// sequence, without part tweens.
    /// </summary>
    public bool PositionTweenEnabled => positionTweenEnabled;

    public Space PositionSpace => positionSpace;

    public Ease PositionEase => positionEase;

    public bool PositionSnapping => positionSnapping;

    public bool RotationTweenEnabled => rotationTweenEnabled;

    public Space RotationSpace => rotationSpace;

    public Ease RotationEase => rotationEase;

    public bool LocalScaleTweenEnabled => localScaleTweenEnabled;

    public Ease LocalScaleEase => localScaleEase;

    public SnapshotTweenConfig SetDuration(float value)
    {
        duration = value;
        return this;
    }

    public SnapshotTweenConfig SetPositionTweenEnabled(bool value)
    {
        positionTweenEnabled = value;
        return this;
    }

    /// <summary>
    /// The value is stored unchecked. One other than Self or World throws only in Build, and only
    /// while the position tween is enabled.
    /// </summary>
    public SnapshotTweenConfig SetPositionSpace(Space value)
    {
        positionSpace = value;
        return this;
    }

    public SnapshotTweenConfig SetPositionEase(Ease value)
    {
        positionEase = value;
        return this;
    }

    public SnapshotTweenConfig SetPositionSnapping(bool value)
    {
        positionSnapping = value;
        return this;
    }

    public SnapshotTweenConfig SetRotationTweenEnabled(bool value)
    {
        rotationTweenEnabled = value;
        return this;
    }

    public SnapshotTweenConfig SetRotationSpace(Space value)
    {
        rotationSpace = value;
        return this;
    }

    public SnapshotTweenConfig SetRotationEase(Ease value)
    {
        rotationEase = value;
        return this;
    }

    public SnapshotTweenConfig SetLocalScaleTweenEnabled(bool value)
    {
        localScaleTweenEnabled = value;
        return this;
    }

    public SnapshotTweenConfig SetLocalScaleEase(Ease value)
    {
        localScaleEase = value;
        return this;
    }

    /// <summary>All three eases.</summary>
    public SnapshotTweenConfig SetAllEase(Ease value) => SetPositionEase(value).SetRotationEase(value).SetLocalScaleEase(value);

    /// <summary>Position and rotation space; the scale is always local.</summary>
    public SnapshotTweenConfig SetAllSpace(Space value) => SetPositionSpace(value).SetRotationSpace(value);

    /// <summary>All three switches.</summary>
    public SnapshotTweenConfig SetAllTweensEnabled(bool value) =>
        SetPositionTweenEnabled(value).SetRotationTweenEnabled(value).SetLocalScaleTweenEnabled(value);
}
