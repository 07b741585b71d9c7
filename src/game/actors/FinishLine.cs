using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// Sends <see cref="PlayerCrossedFinishLineEvent"/> when a player collider enters its trigger, until
/// the level has ended. The level end that the event causes arrives synchronously inside the send,
/// so a second player collider entering later sends nothing.
/// </summary>
public sealed class FinishLine : Component
{
    private bool _levelEnded;

    protected override void Awake() => EventBus<LevelEndEvent>.AddListener(OnLevelEnd);

    protected override void OnDestroy() => EventBus<LevelEndEvent>.RemoveListener(OnLevelEnd);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_levelEnded && other.CompareTag(GameConfig.Instance.PlayerTag))
        {
            EventBus<PlayerCrossedFinishLineEvent>.Emit(this, default);
        }
    }

    private void OnLevelEnd(object sender, LevelEndEvent e) => _levelEnded = true;
}
