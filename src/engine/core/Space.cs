namespace Tarvex.Engine;

/// <summary>The coordinate space in which a transform's position, rotation or scale is read or written.</summary>
public enum Space
{
    /// <summary>World coordinates.</summary>
    World = 0,

    /// <summary>The transform's local coordinates, relative to its parent.</summary>
    Self = 1,
}
