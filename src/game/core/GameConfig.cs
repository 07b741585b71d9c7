using Tarvex.Engine;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Game.Core;

/// <summary>
/// The game's configuration module: the tags by which components recognise the player and
/// obstacles. Readers ask <see cref="SingletonModule{T}.Instance"/> at every check, so a tag changed
/// at run time takes effect at once. The tags are not validated: one that no object carries never matches.
/// </summary>
public sealed class GameConfig : SingletonModule<GameConfig>
{
    public const string TypeName = "GameConfig";
    public const string MenuName = Constants.MenuPrefix + "/" + TypeName;

    /// <summary>The tag of obstacle objects.</summary>
    public string ObstacleTag = string.Empty;

    /// <summary>The tag of the player's colliders.</summary>
    public string PlayerTag = string.Empty;

    [field: SerializeField]
    public SharedConfiguration Shared { get; private set; } = new();
}
