using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Snapshotting;

/// <summary>Capturing a transform into a snapshot, putting it into one at once, by interpolation or by tweens. Main thread.</summary>
public static class SnapshotExtensions
{
    /// <summary>
    /// Throws ArgumentNullException for a null transform. The scale is written back only as a local
    /// scale, so take it with Space.Self if the snapshot is to be restored later.
    /// </summary>
    public static Snapshot TakeSnapshot(this Transform transform, Space positionGetSpace, Space rotationGetSpace, Space scaleGetSpace) =>
        new(transform, positionGetSpace, rotationGetSpace, scaleGetSpace);

    /// <summary>
    /// With World and true this reads the world position and rotation but the local scale; with
    /// World and false the scale comes from LossyScale.
    /// </summary>
    public static Snapshot TakeSnapshot(this Transform transform, Space getSpace, bool getLocalScale) =>
        new(transform, getSpace, getLocalScale);

    /// <summary>
    /// The space governs position and rotation only. With all three flags false nothing is written
    /// and the transform is not even checked for null.
    /// </summary>
    public static void SetFromSnapshot(this Transform transform, Snapshot snapshot, Space setSpace, bool setPosition, bool setRotation, bool setLocalScale) =>
        snapshot.SetTransform(transform, setSpace, setPosition, setRotation, setLocalScale);

    /// <summary>
    /// A space is examined only when its flag is true, so the value passed for an unselected part
    /// has no effect.
    /// </summary>
    public static void SetFromSnapshot(this Transform transform, Snapshot snapshot, bool setPosition, Space positionSetSpace, bool setRotation, Space rotationSetSpace, bool setLocalScale) =>
        snapshot.SetTransform(transform, setPosition, positionSetSpace, setRotation, rotationSetSpace, setLocalScale);

    public static void SetPositionFromSnapshot(this Transform transform, Snapshot snapshot, Space setSpace) => snapshot.SetTransformPosition(transform, setSpace);

    public static void SetRotationFromSnapshot(this Transform transform, Snapshot snapshot, Space setSpace) => snapshot.SetTransformRotation(transform, setSpace);

    /// <summary>
    /// Writes the stored scale as a local scale, whichever space it was captured in.
    /// </summary>
    public static void SetLocalScaleFromSnapshot(this Transform transform, Snapshot snapshot) => snapshot.SetTransformLocalScale(transform);

    /// <summary>Moves the position in <paramref name="space"/> toward the snapshot's by t (clamped to [0, 1]); sets and returns it.</summary>
    public static Vector3 LerpPosition(this Transform transform, Snapshot target, float t, Space space) => space switch
    {
        Space.Self => transform.LerpLocalPosition(target.Position, t),
        Space.World => transform.LerpPosition(target.Position, t),
        _ => throw SpaceOutOfRange(space),
    };

    /// <summary>Turns the rotation in <paramref name="space"/> toward the snapshot's by t; sets and returns it.</summary>
    public static Quaternion SlerpRotation(this Transform transform, Snapshot target, float t, Space space) => space switch
    {
        Space.Self => transform.SlerpLocalRotation(target.Rotation, t),
        Space.World => transform.SlerpRotation(target.Rotation, t),
        _ => throw SpaceOutOfRange(space),
    };

    /// <summary>
    /// Passing the Vector3 selects the overload that takes a vector; passing the snapshot itself
    /// would call this method again without end.
    /// </summary>
    public static Vector3 LerpLocalScale(this Transform transform, Snapshot target, float t) => transform.LerpLocalScale(target.Scale, t);

    /// <summary>
    /// Each call starts from the transform's current values, so repeating it with the same t covers
    /// a share of what is left: from 0 toward 10 with t = 0.5 gives 5, then 7.5.
    /// </summary>
    public static void Lerp(this Transform transform, Snapshot target, float t, Space space, bool lerpPosition, bool slerpRotation, bool lerpLocalScale) =>
        transform.Lerp(target, t, lerpPosition, space, slerpRotation, space, lerpLocalScale);

    /// <summary>Runs the selected interpolations in the order position, rotation, scale.</summary>
    public static void Lerp(this Transform transform, Snapshot target, float t, bool lerpPosition, Space positionSpace, bool slerpRotation, Space rotationSpace, bool lerpLocalScale)
    {
        if (lerpPosition)
        {
            transform.LerpPosition(target, t, positionSpace);
        }

        // A bad rotation space throws here, after the position has already moved and before the
        // scale is touched.
        if (slerpRotation)
        {
            transform.SlerpRotation(target, t, rotationSpace);
        }

        if (lerpLocalScale)
        {
            transform.LerpLocalScale(target, t);
        }
    }

    /// <summary>
    /// Takes the snapshot's position as a world position, so it suits one captured with
    /// Space.World.
    /// </summary>
    public static ValueTween<Vector3> DOMove(this Transform transform, Snapshot snapshot, float duration, bool snapping) =>
        transform.DOMove(snapshot.Position, duration, snapping);

    /// <summary>
    /// Takes the same stored position as relative to the parent, so it suits a capture with
    /// Space.Self.
    /// </summary>
    public static ValueTween<Vector3> DOLocalMove(this Transform transform, Snapshot snapshot, float duration, bool snapping) =>
        transform.DOLocalMove(snapshot.Position, duration, snapping);

    /// <summary>
    /// SnapshotTweenBuilder.Build comes through here with the config's position space. A bad space
    /// throws before a position tween is made.
    /// </summary>
    public static ValueTween<Vector3> DOOrientPosition(this Transform transform, Snapshot snapshot, Space space, float duration, bool snapping) => space switch
    {
        Space.Self => transform.DOLocalMove(snapshot, duration, snapping),
        Space.World => transform.DOMove(snapshot, duration, snapping),
        _ => throw SpaceOutOfRange(space),
    };

    public static ValueTween<Quaternion> DORotateQuaternion(this Transform transform, Snapshot snapshot, float duration) =>
        transform.DORotateQuaternion(snapshot.Rotation, duration);

    public static ValueTween<Quaternion> DOLocalRotateQuaternion(this Transform transform, Snapshot snapshot, float duration) =>
        transform.DOLocalRotateQuaternion(snapshot.Rotation, duration);

    /// <summary>
    /// The rotation counterpart of DOOrientPosition, choosing between the two snapshot overloads
    /// above.
    /// </summary>
    public static ValueTween<Quaternion> DOOrientRotation(this Transform transform, Snapshot snapshot, Space space, float duration) => space switch
    {
        Space.Self => transform.DOLocalRotateQuaternion(snapshot, duration),
        Space.World => transform.DORotateQuaternion(snapshot, duration),
        _ => throw SpaceOutOfRange(space),
    };

    /// <summary>A local-scale tween to the snapshot's scale.</summary>
    public static ValueTween<Vector3> DOScale(this Transform transform, Snapshot snapshot, float duration) =>
        transform.DOScale(snapshot.Scale, duration);

    /// <summary>
    /// Gives the same tween as DOScale with a snapshot; it takes no space because the scale is
    /// tweened locally.
    /// </summary>
    public static ValueTween<Vector3> DOOrientScale(this Transform transform, Snapshot snapshot, float duration) => transform.DOScale(snapshot, duration);

    /// <summary>A builder with a new default config.</summary>
    public static SnapshotTweenBuilder DOOrient(this Transform transform, Snapshot snapshot) => new(transform, snapshot);

    /// <summary>A builder with a new default config lasting <paramref name="duration"/>.</summary>
    public static SnapshotTweenBuilder DOOrient(this Transform transform, Snapshot snapshot, float duration) => new(transform, snapshot, duration);

    /// <summary>A builder sharing <paramref name="config"/>.</summary>
    public static SnapshotTweenBuilder DOOrient(this Transform transform, Snapshot snapshot, SnapshotTweenConfig config) => new(transform, snapshot, config);

    internal static VeliskCommonException SpaceOutOfRange(Space space) => VeliskCommonException.FromArgumentOutOfRange(nameof(space), space, null);
}
