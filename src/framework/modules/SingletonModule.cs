using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>
/// A module of which the registry holds exactly one; its first pass registers it, and from then on
/// <see cref="Instance"/> reaches it by type. T is the deriving module itself.
/// </summary>
public abstract class SingletonModule<T> : Module where T : SingletonModule<T>
{
    public static readonly string FormattedTypeName;
    public static readonly string NoInstanceExceptionMessage;
    public static readonly string MultipleInstanceExceptionMessage;

    /// <summary>For edit-time module tooling only; the running game never shows it.</summary>
    public static readonly string EditorNoInstanceExceptionMessage;

    /// <summary>For edit-time module tooling only; the running game never shows it.</summary>
    public static readonly string EditorUsageWarningMessage;

    private static T? _instance;

    static SingletonModule()
    {
        FormattedTypeName = typeof(T).GetFormattedName();
        NoInstanceExceptionMessage = "No instances of " + FormattedTypeName + " is registered! Make sure you have an instance registered on the ModuleRegistry.";
        MultipleInstanceExceptionMessage = "An instance of " + FormattedTypeName + " was already registered! Make sure you have only one of it registered on the ModuleRegistry.";
        EditorNoInstanceExceptionMessage = "No instances of " + FormattedTypeName + " is registered! Make sure you have an instance registered on the ModuleRegistry. If you do, you can use the toolbox on the module to resolve that module only in editor-time. You can also use the toolbox of the ModuleRegistry and resolve all the modules registered on it in editor-time.";
        EditorUsageWarningMessage = FormattedTypeName + ": Returning the already-resolved instance in the Editor. Be aware that this may have unintended side-effects.";
        StaticState.RegisterReset(static () => _instance = null);
    }

    /// <summary>
    /// The registered module of type T. Throws a <see cref="VeliskCommonException"/> with
    /// <see cref="NoInstanceExceptionMessage"/> before registration or once the asset is destroyed.
    /// </summary>
    public static T Instance => _instance.IsAlive() ? _instance : throw new VeliskCommonException(NoInstanceExceptionMessage);

    internal sealed override void Bootstrap()
    {
        if (_instance.IsAlive())
        {
            throw new VeliskCommonException(MultipleInstanceExceptionMessage);
        }

        _instance = (T)this;
        Init();
    }
}
