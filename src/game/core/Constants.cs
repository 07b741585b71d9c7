namespace Tarvex.Game.Core;

/// <summary>The game's name constants, used by the editor's menu paths.</summary>
public static class Constants
{
    public const string GameName = "GAME NAME HERE";
    public const string MenuPrefix = "Tarvex/" + GameName;
}
