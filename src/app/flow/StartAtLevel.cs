using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.App.Flow;

/// <summary>
/// Takes the session to the level asked for on the command line. Made before the first load, it has
/// the loader make the wanted level the session's first, shown as itself, so no other level is loaded
/// or reported first; made later, it asks for the wanted level once the first one waits behind its
/// start panel. The stored progress is left alone; a win there is recorded as any win is (and a win
/// behind the stored progress keeps it).
/// </summary>
public sealed class StartAtLevel : Behaviour
{
    private int _levelIndex;
    private Action? _then;
    private bool _chosen;

    /// <summary>Goes to database index <paramref name="levelIndex"/>, then calls <paramref name="then"/> on the next frame.</summary>
    public static StartAtLevel Create(int levelIndex, Action? then = null)
    {
        var go = new GameObject("Start At Level");
        GameObject.DontDestroyOnLoad(go);
        var jump = go.AddComponent<StartAtLevel>();
        jump._levelIndex = levelIndex;
        jump._then = then;
        var loader = LevelServiceLocator.Instance.ActiveLoader;
        jump._chosen = loader.IsAlive() && loader.ChooseFirstLevel(levelIndex);
        if (jump._chosen)
        {
            Log.Info($"Starting at level {levelIndex + 1}, as asked on the command line.");
        }

        return jump;
    }

    /// <summary>True once the wanted level has been asked for (or was the first level already).</summary>
    public bool Done { get; private set; }

    protected override void Update()
    {
        if (Done)
        {
            // A frame later, so whatever starts now sees only the wanted level (the first one is gone).
            _then?.Invoke();
            Destroy(GameObject);
            return;
        }

        var loader = LevelServiceLocator.Instance.ActiveLoader;
        var starter = Menu<LevelStarterMenu>.Instance;
        if (!loader.IsAlive() || loader.IsLoading || loader.CurrentLevelIndex < 0 || !starter.IsAlive() || !starter.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // From here on the panel and the bar name the level played, not the player's own count.
        starter.showsLevelOfDatabase = true;
        if (loader.CurrentLevelIndex != _levelIndex && !_chosen)
        {
            Log.Info($"Starting at level {_levelIndex + 1}, as asked on the command line.");
            loader.LoadLevelWithIndex(_levelIndex, isReload: false);
        }

        Done = true;
    }
}
