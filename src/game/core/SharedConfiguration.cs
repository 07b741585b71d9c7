namespace Tarvex.Game.Core;

/// <summary>A configuration record shared across the game; it holds nothing yet and nothing reads it.</summary>
[Serializable]
public sealed record SharedConfiguration;
