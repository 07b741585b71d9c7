using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Quenby.Scripts;

/// <summary>
/// Lives for the process and remembers the outcome of the latest level: <see cref="LevelResult.HasNotDetermined"/>
/// until the first level has ended, then always the latest outcome.
/// </summary>
public sealed class GameManager : PersistentSingletonComponent<GameManager>
{
    public enum LevelResult
    {
        HasNotDetermined = 0,
        Success = 1,
        Fail = 2,
    }

    public LevelResult Result { get; private set; } = LevelResult.HasNotDetermined;

    // Subscribed for the whole process; a duplicate removed by the singleton base stays out of it.
    protected override void Awake()
    {
        if (!IsDestroyed)
        {
            EventBus<LevelEndEvent>.AddListener(OnLevelEndEvent);
        }
    }

    private void OnLevelEndEvent(object sender, LevelEndEvent e) =>
        Result = e.Success ? LevelResult.Success : LevelResult.Fail;
}
