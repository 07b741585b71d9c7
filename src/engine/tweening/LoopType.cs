namespace Tarvex.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>From the start again.</summary>
    Restart,

    /// <summary>Backwards from the end, then forwards again.</summary>
    Yoyo,
}
