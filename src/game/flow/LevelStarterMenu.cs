using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>The start panel: shows the level number and waits for the first touch.</summary>
public sealed class LevelStarterMenu : Menu<LevelStarterMenu>
{
    /// <summary>The label that shows the level number.</summary>
    public Text? levelLabel;

    /// <summary>The label's text; {0} is the player-facing level number (virtual index + 1).</summary>
    public string levelFormat = "Level {0}";

    /// <summary>
    /// Whether the label names the level being played (database index + 1) rather than the player's own
    /// count of levels (virtual index + 1). A session started at a chosen level shows that level's number.
    /// </summary>
    public bool showsLevelOfDatabase;

    /// <summary>The number the label gives the loaded level of <paramref name="loader"/>.</summary>
    public int ShownLevelNumber(ILevelLoader loader) =>
        (showsLevelOfDatabase ? loader.CurrentLevelIndex : loader.VirtualCurrentLevelIndex) + 1;

    /// <summary>Shows the panel (its open callbacks run), then writes the number of the loaded level.</summary>
    public override void Open()
    {
        base.Open();
        var loader = LevelServiceLocator.Instance.ActiveLoader;
        if (!loader.IsAlive())
        {
            throw new InvalidOperationException("LevelStarterMenu: No active level loader is registered! Make sure a level loader stands in the module registry.");
        }

        if (levelLabel.IsAlive())
        {
            levelLabel.text = string.Format(CultureInfo.InvariantCulture, levelFormat, ShownLevelNumber(loader));
        }
    }
}
