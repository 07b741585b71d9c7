using Tarvex.Game;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.E2E.Tests;

/// <summary>Counts level starts and records level-end outcomes while it lives.</summary>
internal sealed class LevelEvents : IDisposable
{
    public LevelEvents()
    {
        EventBus<LevelStartEvent>.AddListener(OnStart);
        EventBus<LevelEndEvent>.AddListener(OnEnd);
    }

    public int Started { get; private set; }

    public List<bool> Ends { get; } = [];

    public void Dispose()
    {
        EventBus<LevelStartEvent>.RemoveListener(OnStart);
        EventBus<LevelEndEvent>.RemoveListener(OnEnd);
    }

    private void OnStart(object sender, LevelStartEvent e) => Started++;

    private void OnEnd(object sender, LevelEndEvent e) => Ends.Add(e.Success);
}
