using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Flow;

/// <summary>
/// Until the first level is up, a component of the content that throws while it wakes (Awake,
/// OnEnable, Start) stops the game like any other broken content: one line naming the file and the
/// object, the trace in the log, exit 1. Playing on would leave a black window or a level without
/// its flow. Later faults are reported as before and the game plays on.
/// </summary>
public static class WakeRefusal
{
    private static bool s_watching;
    private static bool s_refused;
    private static int s_endFrame = int.MaxValue;

    static WakeRefusal() => StaticState.RegisterReset(static () =>
    {
        s_watching = false;
        s_refused = false;
        s_endFrame = int.MaxValue;
    });

    /// <summary>True once a fault has stopped the start; the game is quitting.</summary>
    public static bool Refused => s_refused;

    /// <summary>Watches the runtime of this world from now until the frame after the first level's load.</summary>
    public static void Install()
    {
        s_watching = true;
        s_endFrame = int.MaxValue;
        var runtime = EngineRuntime.Current;
        runtime.WakeFaultHandler = OnWakeFault;
        runtime.FaultHandler = OnFault;
        EventBus<LevelLoadCompletedEvent>.AddListener(OnFirstLevel);
    }

    // The level's own first frames (its Start call-backs) are part of the start.
    private static void OnFirstLevel(object sender, LevelLoadCompletedEvent e)
    {
        s_endFrame = Time.FrameCount + 2;
        EventBus<LevelLoadCompletedEvent>.RemoveListener(OnFirstLevel);
    }

    private static bool OnWakeFault(WakeFault fault)
    {
        if (s_refused)
        {
            return Quietly(fault.Describe(), fault.Exception);
        }

        if (!s_watching || Time.FrameCount > s_endFrame)
        {
            s_watching = false;
            return false;
        }

        s_refused = true;
        var origin = fault.Origin ?? OriginAbove(fault.Component);
        var problem = $"{fault.Describe()}{(fault.Origin is null ? $" (on '{fault.Component.Name}', made in code)" : string.Empty)}";
        Exception refusal = origin is null
            ? new InvalidOperationException(problem, fault.Exception)
            : new AssetLoadException(origin.File, origin.ObjectPath, null, problem, fault.Exception);
        Log.Exception(refusal, "Start-up failed");
        Application.Quit();
        return true;
    }

    // Once refused, whatever else fails in the frames left goes to the log file's detail only: the
    // refusal is the one line a player or a script reads.
    private static bool OnFault(string context, Exception ex) => s_refused && Quietly(context, ex);

    private static bool Quietly(string what, Exception ex)
    {
        Log.Info($"After the start was refused: {what}: {ex.GetType().Name}: {ex.Message}");
        return true;
    }

    // A component added in code to an object of the content is that object's fault.
    private static ContentOrigin? OriginAbove(Component component)
    {
        for (var t = component.IsAlive() ? component.Transform : null; t.IsAlive(); t = t.Parent)
        {
            foreach (var c in t.GameObject.GetComponents<Component>())
            {
                if (c.Origin is { } origin)
                {
                    return origin;
                }
            }
        }

        return null;
    }
}
