using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Storage;

namespace Tarvex.App.Score;

/// <summary>
/// The player's records, in <see cref="FileName"/> in the data folder, kept by the engine's key-value
/// store as the progress is (every write durable and atomic, the same locking and fault handling): the
/// best stars and score of each level, the coin wallet and the trail bought with it. A file of its own,
/// so a win's progress write stays one write. A value edited out of range is read as the nearest valid
/// one, with a warning. Main thread.
/// </summary>
public static class ScoreBook
{
    public const string FileName = "scores.json";

    /// <summary>What the store keeps, as a failed save names it.</summary>
    public const string Subject = "Stars and coins";

    private static KeyValueStore? s_store;

    static ScoreBook() => StaticState.RegisterReset(static () => s_store = null);

    /// <summary>The open store, opened again whenever the data folder changes.</summary>
    public static KeyValueStore Store
    {
        get
        {
            var path = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, FileName));
            if (s_store is null || s_store.FilePath != path)
            {
                s_store = DataStores.Open(path, Subject); // the game's write policy: behind the frame, claimed folder, flushed at quit
            }

            return s_store;
        }
    }

    /// <summary>Forgets every record (with the progress, at a reset).</summary>
    public static void Forget() => Store.DeleteAll();

    public const string WalletKey = "TrenchRiders__Wallet";
    public const string TrailKey = "TrenchRiders__Trail";

    /// <summary>The key of a level's best stars; the level is its database index, named as the analytics name it.</summary>
    public static string StarsKey(int levelIndex) => string.Create(CultureInfo.InvariantCulture, $"TrenchRiders__Stars_Level_{levelIndex}");

    public static string BestKey(int levelIndex) => string.Create(CultureInfo.InvariantCulture, $"TrenchRiders__Best_Level_{levelIndex}");

    public static int Wallet => Read(WalletKey, 0, int.MaxValue);

    public static int Trail => Read(TrailKey, 0, TrailPaints.All.Length - 1);

    public static int BestStars(int levelIndex) => Read(StarsKey(levelIndex), 0, LevelTally.MaxStars);

    public static int BestScore(int levelIndex) => Read(BestKey(levelIndex), 0, int.MaxValue);

    /// <summary>
    /// Keeps what a finished try earned: its coins go to the wallet, its stars and score replace the level's
    /// best when higher. Only changed values are written.
    /// </summary>
    public static ScoreRecord Record(int levelIndex, LevelTally tally)
    {
        int stars = BestStars(levelIndex);
        int best = BestScore(levelIndex);
        int wallet = Wallet;
        var record = new ScoreRecord(tally, stars, best, (int)Math.Min(int.MaxValue, (long)wallet + tally.CoinsEarned));

        // One write for the whole try: never its coins without its stars.
        using var edit = Store.Edit();
        Store.KeepHighest(StarsKey(levelIndex));
        Store.KeepHighest(BestKey(levelIndex));
        if (tally.CoinsEarned > 0)
        {
            Store.SetInt(WalletKey, record.Wallet);
        }

        if (tally.Stars > stars)
        {
            Store.SetInt(StarsKey(levelIndex), tally.Stars);
        }

        if (tally.Won && tally.Score > best)
        {
            Store.SetInt(BestKey(levelIndex), tally.Score);
        }

        return record;
    }

    /// <summary>Buys the next trail when the wallet holds its price; false (nothing changed) otherwise.</summary>
    public static bool BuyNextTrail()
    {
        int next = Trail + 1;
        if (next >= TrailPaints.All.Length || Wallet < TrailPaints.All[next].Price)
        {
            return false;
        }

        Store.SetInt(WalletKey, Wallet - TrailPaints.All[next].Price);
        Store.SetInt(TrailKey, next);
        Log.Info($"Trail bought: {TrailPaints.All[next].Name} for {TrailPaints.All[next].Price} coins.");
        return true;
    }

    private static int Read(string key, int min, int max)
    {
        int value = Store.GetInt(key, min);
        if (value >= min && value <= max)
        {
            return value;
        }

        int clamped = Math.Clamp(value, min, max);
        Log.Warning($"Stored {key} of {value} is outside {min} to {max}. Using {clamped}.");
        return clamped;
    }
}

/// <summary>A finished try as the success panel shows it: the try, the level's best before it, the wallet after it.</summary>
public readonly record struct ScoreRecord(LevelTally Tally, int StarsBefore, int BestBefore, int Wallet)
{
    /// <summary>Whether the try beat the level's best score (a won try only).</summary>
    public bool IsNewBest => Tally.Won && Tally.Score > BestBefore;

    /// <summary>The level's best score now.</summary>
    public int Best => Math.Max(BestBefore, Tally.Won ? Tally.Score : 0);
}
