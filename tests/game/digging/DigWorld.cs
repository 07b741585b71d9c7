using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Game.Tests.Digging;

/// <summary>The framework set-up the digging needs in a test world: the event bus configuration.</summary>
internal static class DigWorld
{
    public static void BootFramework()
    {
        var config = new EventBusConfigModule { LogEmit = false };
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [config] });
        Bootstrapper.Bootstrap();
    }
}
