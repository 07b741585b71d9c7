namespace Tarvex.Engine;

/// <summary>Where a cloned component was written: the file as shown in messages and the object's path in it.</summary>
public sealed record ContentOrigin(string File, string ObjectPath);

/// <summary>
/// An exception thrown by a component's creation (Awake), OnEnable or first frame (Start), with the
/// file it was cloned from when it came from one.
/// </summary>
public sealed record WakeFault(Component Component, string Callback, Exception Exception)
{
    public ContentOrigin? Origin => Component.Origin;

    /// <summary>"LayerCollisionRules.Awake threw ArgumentOutOfRangeException: ...", one line.</summary>
    public string Describe() =>
        $"{Component.GetType().Name}.{Callback} threw {Exception.GetType().Name}: {Exception.Message.ReplaceLineEndings(" ")}";
}
