using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.E2E.Tests;

/// <summary>Counts level starts and records level-end outcomes and recorded completions while it lives.</summary>
internal sealed class LevelEvents : IDisposable
{
    public LevelEvents()
    {
        EventBus<LevelStartEvent>.AddListener(OnStart);
        EventBus<LevelEndEvent>.AddListener(OnEnd);
        EventBus<LevelCompletedEvent>.AddListener(OnCompleted);
    }

    public int Started { get; private set; }

    public List<bool> Ends { get; } = [];

    /// <summary>(level index, success) of every completion the progression manager announced.</summary>
    public List<(int Index, bool Success)> Completions { get; } = [];

    public void Dispose()
    {
        EventBus<LevelStartEvent>.RemoveListener(OnStart);
        EventBus<LevelEndEvent>.RemoveListener(OnEnd);
        EventBus<LevelCompletedEvent>.RemoveListener(OnCompleted);
    }

    private void OnStart(object sender, LevelStartEvent e) => Started++;

    private void OnEnd(object sender, LevelEndEvent e) => Ends.Add(e.Success);

    private void OnCompleted(object sender, LevelCompletedEvent e) => Completions.Add((e.LevelIndex, e.IsSuccess));
}
