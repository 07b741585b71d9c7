using System.Diagnostics;
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Events;

/// <summary>
/// The process-wide bus of one event record type. <see cref="Emit"/> calls every listener at once,
/// on the caller's stack, from the most recently added to the oldest. Every operation reads
/// <see cref="EventBusConfigModule"/> and fails with its no-instance exception when it is not
/// registered. Main thread only.
/// </summary>
public static class EventBus<TEvent>
{
    /// <summary>The bus's formatted name, the prefix of its log lines, e.g. EventBus&lt;LevelEndEvent&gt;.</summary>
    public static readonly string TypeName = typeof(EventBus<TEvent>).GetFormattedName();

    private static readonly string AddingListenerText = TypeName + ": Adding listener";
    private static readonly string RemovingListenerText = TypeName + ": Removing listener";

    // Removals during an emission leave a hole (null) so that the walk by index neither skips nor
    // repeats anyone; the holes are closed when the outermost emission ends.
    private static readonly List<EventListener<TEvent>?> Listeners = [];
    private static int s_count;
    private static int s_emitDepth;
    private static bool s_hasHoles;

    static EventBus()
    {
        StaticState.RegisterReset(static () =>
        {
            Listeners.Clear();
            s_count = 0;
            s_emitDepth = 0;
            s_hasHoles = false;
        });
    }

    /// <summary>The number of subscriptions.</summary>
    public static int ListenerCount => s_count;

    private static EventBusConfigModule Config => EventBusConfigModule.Instance;

    /// <summary>Subscribes <paramref name="listener"/>, also when an equal one is already subscribed. One added during an emission is first called by the next one.</summary>
    public static void AddListener(EventListener<TEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Config.LogAddListener)
        {
            DebugLogger.Info(AddingListenerText);
        }

        Listeners.Add(listener);
        s_count++;
    }

    /// <summary>Removes the first subscription equal to <paramref name="listener"/>; nothing happens when there is none.</summary>
    public static void RemoveListener(EventListener<TEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Config.LogRemoveListener)
        {
            DebugLogger.Info(RemovingListenerText);
        }

        for (int i = 0; i < Listeners.Count; i++)
        {
            var entry = Listeners[i];
            if (entry is not null && entry.Equals(listener))
            {
                if (s_emitDepth > 0)
                {
                    Listeners[i] = null;
                    s_hasHoles = true;
                }
                else
                {
                    Listeners.RemoveAt(i);
                }

                s_count--;
                return;
            }
        }
    }

    /// <summary>
    /// Calls every current listener with (<paramref name="sender"/>, <paramref name="e"/>), newest first.
    /// A listener may remove itself or others (a removed listener not yet called is skipped) and may
    /// add listeners (not called by this emission). A listener's exception ends the emission and
    /// propagates unchanged. Allocates nothing unless emissions are logged.
    /// </summary>
    public static void Emit(object sender, TEvent e)
    {
        var config = Config;
        MaybeLogEmit(config, e);
        int n = Listeners.Count;
        s_emitDepth++;
        try
        {
            for (int i = n - 1; i >= 0; i--)
            {
                if (i < Listeners.Count)
                {
                    Listeners[i]?.Invoke(sender, e);
                }
            }
        }
        finally
        {
            if (--s_emitDepth == 0 && s_hasHoles)
            {
                s_hasHoles = false;
                Listeners.RemoveAll(static l => l is null);
            }
        }
    }

    [Conditional("TARVEX_EDITOR")]
    private static void MaybeLogEmit(EventBusConfigModule config, TEvent e)
    {
        if (!config.LogEmit)
        {
            return;
        }

        string text = string.Format(CultureInfo.InvariantCulture, "{0}: Emitting to {1} listeners\n", TypeName, s_count);
        if (config.LogArguments && e is not null)
        {
            text += e.ToObjectSummaryString() + "\n";
        }

        DebugLogger.Info(text);
    }
}
