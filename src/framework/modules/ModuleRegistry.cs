using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>The one asset that lists the modules in bootstrap order.</summary>
public sealed class ModuleRegistry : Asset
{
    public const string TypeName = "ModuleRegistry";
    public const string MenuName = "Tarvex/ModuleRegistry";

    /// <summary>The modules in bootstrap order.</summary>
    public Module?[] modules = [];

    /// <summary>
    /// Runs the first pass of every module in order, then the second pass of every module in order.
    /// The first failure (including an empty entry) ends both passes there and propagates.
    /// </summary>
    internal void Bootstrap()
    {
        var list = modules ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            EntryAt(list, i).Bootstrap();
        }

        for (int i = 0; i < list.Length; i++)
        {
            EntryAt(list, i).BootstrapSecondPass();
        }
    }

    private static Module EntryAt(Module?[] list, int index)
    {
        var module = list[index];
        if (!module.IsAlive())
        {
            throw new VeliskCommonException(string.Format(
                CultureInfo.InvariantCulture,
                "{0}: The entry at index {1} of modules is empty! Make sure every entry references a module.",
                TypeName,
                index));
        }

        return module;
    }
}
