using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.MenuManagement;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.SplashScreen;

namespace Tarvex.App.Flow;

/// <summary>
/// What each scene of the game's list is there for, and the components that part cannot do
/// without: a scene file that lost one plays on to a black window or a level that never ends, so
/// the start refuses it instead, naming the file.
/// </summary>
public static class SceneRoles
{
    public const int SplashPosition = 0;
    public const int GamePosition = 1;

    private const string Splash = "the splash scene";
    private const string Game = "the game scene";

    public static void Declare()
    {
        ContentLoader.RequireInScene(SplashPosition, Splash, typeof(SplashScreenController), "it plays the splash and goes on to the game");
        ContentLoader.RequireInScene(GamePosition, Game, typeof(LoadFirstLevelOnInit), "it loads the first level");
        ContentLoader.RequireInScene(GamePosition, Game, typeof(LayerCollisionRules), "without them a rider's own limbs hold it back");
        ContentLoader.RequireInScene(GamePosition, Game, typeof(MenuManager), "it opens the level's panels");
        ContentLoader.RequireInScene(GamePosition, Game, typeof(LevelStarterMenu), "the panel each level starts from");
        ContentLoader.RequireInScene(GamePosition, Game, typeof(LevelSuccessMenu), "the panel a won level ends on");
        ContentLoader.RequireInScene(GamePosition, Game, typeof(LevelFailMenu), "the panel a lost level ends on");
    }
}
