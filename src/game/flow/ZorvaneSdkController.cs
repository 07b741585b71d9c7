using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Velisk.Integrations.Zorvane;

/// <summary>
/// Brings the publisher SDK's object into the game at creation and, while enabled, reports every
/// completed level load as a level start and every recorded completion as a level finish.
/// </summary>
public sealed class ZorvaneSdkController : PersistentSingletonComponent<ZorvaneSdkController>
{
    /// <summary>The SDK's template; its clone must carry a component implementing <see cref="IPipwellSdk"/>.</summary>
    public Template? pipwellPrefab;

    private IPipwellSdk? _sdk;

    /// <summary>The SDK component of the clone, if any.</summary>
    public IPipwellSdk? Sdk => _sdk;

    // The clone is made also by a duplicate that the singleton base has just removed.
    protected override void Awake()
    {
        if (!pipwellPrefab.IsAlive())
        {
            Log.Warning("ZorvaneSdkController: no SDK template is set; levels will not be reported.");
            return;
        }

        var clone = pipwellPrefab.Instantiate();
        clone.Name = pipwellPrefab.Name;
        _sdk = clone.GetComponentInChildren<IPipwellSdk>(includeInactive: true);
        if (!_sdk.IsAlive())
        {
            Log.Warning($"ZorvaneSdkController: the SDK template '{pipwellPrefab.Name}' has no IPipwellSdk component; levels will not be reported.");
        }
    }

    protected override void OnEnable()
    {
        EventBus<LevelLoadCompletedEvent>.AddListener(OnLevelLoadCompleted);
        EventBus<LevelCompletedEvent>.AddListener(OnLevelCompleted);
    }

    protected override void OnDisable()
    {
        EventBus<LevelLoadCompletedEvent>.RemoveListener(OnLevelLoadCompleted);
        EventBus<LevelCompletedEvent>.RemoveListener(OnLevelCompleted);
    }

    private void OnLevelLoadCompleted(object sender, LevelLoadCompletedEvent e)
    {
        if (SdkAlive)
        {
            _sdk!.LevelStarted(e.CurrentLevelNameAfterLoad);
        }
    }

    private void OnLevelCompleted(object sender, LevelCompletedEvent e)
    {
        if (SdkAlive)
        {
            _sdk!.LevelFinished(e.IsSuccess, e.Score, e.LevelName, null);
        }
    }

    private bool SdkAlive => _sdk.IsAlive();
}
