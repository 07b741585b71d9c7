using Tarvex.Engine;
using Tarvex.Engine.Input;

namespace Tarvex.Game;

/// <summary>Stores a key for restarting a level; it has no behaviour of its own.</summary>
public sealed class LevelRestarterOnKeyUp : Behaviour
{
    public KeyCode keyCode;
}
