using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App;

/// <summary>
/// Collects garbage in the frame a level finishes loading. That frame already stalls for the load; the
/// boot's and the load's leftovers collected there are not traced again by a gen-0 collection in the
/// middle of the ride (one such collection, landing in the first trench cut, took 11 ms).
/// </summary>
internal static class LoadTimeCollection
{
    /// <summary>Listens for the rest of this world (the event buses are cleared with the world).</summary>
    public static void Install() => EventBus<LevelLoadCompletedEvent>.AddListener(OnLevelLoadCompleted);

    private static void OnLevelLoadCompleted(object sender, LevelLoadCompletedEvent e) =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
}
