using System.Collections;
using Tarvex.Game.Quenby.Scripts;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Fsm;

namespace Tarvex.Game;

/// <summary>Plays the level until the first death or finish, then ends it with that outcome.</summary>
public sealed class LevelPlayingState : StateComponent
{
    protected override IEnumerator OnEnter()
    {
        yield return base.OnEnter();

        // The game manager must hear this level's end: made now if the scene holds none, rather
        // than first made when the end state asks for the result, which it would not know.
        _ = GameManager.Instance;
        EventBus<CharacterDiedEvent>.AddListener(OnCharacterHitObstacle);
        EventBus<PlayerCrossedFinishLineEvent>.AddListener(OnPlayerCrossedFinishLineEvent);
    }

    protected override IEnumerator OnExit()
    {
        Unsubscribe();
        yield return base.OnExit();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        EventBus<CharacterDiedEvent>.RemoveListener(OnCharacterHitObstacle);
        EventBus<PlayerCrossedFinishLineEvent>.RemoveListener(OnPlayerCrossedFinishLineEvent);
    }

    private void OnCharacterHitObstacle(object sender, CharacterDiedEvent e) => EndLevel(false);

    private void OnPlayerCrossedFinishLineEvent(object sender, PlayerCrossedFinishLineEvent e) => EndLevel(true);

    // Listeners of the end hear it before the machine moves on; the transition's first step
    // unsubscribes both handlers, so a second death or finish reaches nothing.
    private void EndLevel(bool success)
    {
        EventBus<LevelEndEvent>.Emit(this, new LevelEndEvent(success));
        StartCoroutine(StateMachine!.TransitionToNextState());
    }
}
