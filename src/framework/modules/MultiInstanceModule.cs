using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>
/// A module type of which the registry may hold any number; instances are reached through
/// references set on assets and components, never by type. T is the deriving module itself.
/// </summary>
public abstract class MultiInstanceModule<T> : Module where T : MultiInstanceModule<T>
{
    public static readonly string FormattedTypeName = typeof(T).GetFormattedName();
}
