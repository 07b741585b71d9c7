using Tarvex.Engine;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Snapshotting;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>
/// Moves its own transform back and forth between two stored snapshots ("Two-Way Tweener Toolbox"
/// in the editor). Meant for controls and call-backs wired in the editor. Main thread.
/// </summary>
public sealed class TwoWayTweener : Behaviour
{
    [SerializeField]
    private Snapshot firstSnapshot = new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);

    [SerializeField]
    private Snapshot secondSnapshot = new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);

    [SerializeField]
    private SnapshotTweenConfig? toFirstTweenConfig;

    [SerializeField]
    private SnapshotTweenConfig? toSecondTweenConfig;

    public enum State
    {
        First = 0,
        Second = 1,
    }

    public Snapshot FirstSnapshot => firstSnapshot;

    public Snapshot SecondSnapshot => secondSnapshot;

    public SnapshotTweenConfig? ToFirstTweenConfig => toFirstTweenConfig;

    public SnapshotTweenConfig? ToSecondTweenConfig => toSecondTweenConfig;

    /// <summary>The pose being moved to or rested at; it changes as soon as a move starts.</summary>
    public State CurrentState { get; private set; } = State.First;

    public Tween? ActiveTween { get; private set; }

    public bool IsCurrentlyTweening { get; private set; }

    public void TweenToFirst(bool completeActiveTween, Action? callback = null) =>
        TweenTo(State.First, firstSnapshot, toFirstTweenConfig, completeActiveTween, callback);

    public void TweenToSecond(bool completeActiveTween, Action? callback = null) =>
        TweenTo(State.Second, secondSnapshot, toSecondTweenConfig, completeActiveTween, callback);

    /// <summary>Moves to the pose other than <see cref="CurrentState"/>.</summary>
    public void TweenToNext(bool completeActiveTween, Action? callback = null)
    {
        switch (CurrentState)
        {
            case State.Second:
                TweenToFirst(completeActiveTween, callback);
                break;
            case State.First:
                TweenToSecond(completeActiveTween, callback);
                break;
            default:
                throw VeliskCommonException.FromArgumentOutOfRange(nameof(CurrentState), CurrentState, null);
        }
    }

    /// <summary>Sets the authored poses and configs (tools and tests).</summary>
    internal void SetUp(Snapshot first, Snapshot second, SnapshotTweenConfig toFirst, SnapshotTweenConfig toSecond)
    {
        firstSnapshot = first;
        secondSnapshot = second;
        toFirstTweenConfig = toFirst;
        toSecondTweenConfig = toSecond;
    }

    private void TweenTo(State state, Snapshot snapshot, SnapshotTweenConfig? config, bool completeActiveTween, Action? callback)
    {
        if (config is null)
        {
            throw new VeliskCommonException("TwoWayTweener: The tween config to " + state + " is not set on " + GameObject.Name + "!");
        }

        IsCurrentlyTweening = true;
        CurrentState = state;

        // A stopped move never runs its own call-backs, also when it is brought to its end.
        ActiveTween?.Kill(completeActiveTween);

        var sequence = Transform.DOOrient(snapshot, config).Build();
        sequence.AppendCallback(() => IsCurrentlyTweening = false);
        if (callback is not null)
        {
            sequence.AppendCallback(callback);
        }

        ActiveTween = sequence;
    }
}
