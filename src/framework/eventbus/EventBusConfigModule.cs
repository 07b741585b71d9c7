using Tarvex.Engine;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Velisk.Common.Events;

/// <summary>Switches the logging of every event bus. Every bus operation reads it, so it must be in the registry.</summary>
public sealed class EventBusConfigModule : SingletonModule<EventBusConfigModule>
{
    public const string TypeName = "EventBusConfigModule";
    public const string MenuName = "Tarvex/EventBusConfigModule";

    [SerializeField]
    private bool logEmit = true;

    [SerializeField]
    private bool logArguments;

    [SerializeField]
    private bool logAddListener;

    [SerializeField]
    private bool logRemoveListener;

    /// <summary>Log every emission (default on).</summary>
    public bool LogEmit
    {
        get => logEmit;
        set => logEmit = value;
    }

    /// <summary>Add the record's member values to each emission line (only while <see cref="LogEmit"/> is on).</summary>
    public bool LogArguments
    {
        get => logArguments;
        set => logArguments = value;
    }

    /// <summary>Log every subscription.</summary>
    public bool LogAddListener
    {
        get => logAddListener;
        set => logAddListener = value;
    }

    /// <summary>Log every unsubscription.</summary>
    public bool LogRemoveListener
    {
        get => logRemoveListener;
        set => logRemoveListener = value;
    }
}
