using BenchmarkDotNet.Attributes;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Bench;

/// <summary>One emission on a bus of the game's event records, to 1 and to 20 listeners; should allocate nothing.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private EngineHost _host = null!;
    private int _calls;

    [Params(1, 20)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        // The shipped registry's setting: emissions are logged only in editor builds.
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [new EventBusConfigModule()] });
        Bootstrapper.Bootstrap();
        for (int i = 0; i < Listeners; i++)
        {
            EventBus<LevelEndEvent>.AddListener(OnLevelEnd);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Emit()
    {
        EventBus<LevelEndEvent>.Emit(this, new LevelEndEvent(true));
        return _calls;
    }

    private void OnLevelEnd(object sender, LevelEndEvent e) => _calls++;
}
