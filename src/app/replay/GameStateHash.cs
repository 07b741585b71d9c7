using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;

namespace Tarvex.App.Replays;

/// <summary>
/// A fingerprint of a session's play: at every level's end, and once more at the end of the session,
/// the riders' positions, every enemy's position and state and every ground polygon's outline and
/// holes are folded into a 64-bit FNV-1a hash, bit for bit. Two runs with the same hash played the
/// same. It also keeps the last level that ended and how. Main thread.
/// </summary>
public sealed class GameStateHash : IDisposable
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _hash = Offset;
    private bool _listening;

    /// <summary>The level (1-based) that ended last; 0 while none has.</summary>
    public int LastLevel { get; private set; }

    /// <summary>Whether the level that ended last was won.</summary>
    public bool LastWon { get; private set; }

    /// <summary>Starts folding in the state at each level's end; call once the modules are up.</summary>
    public static GameStateHash Listen()
    {
        var hash = new GameStateHash();
        EventBus<LevelEndEvent>.AddListener(hash.OnLevelEnd);
        hash._listening = true;
        return hash;
    }

    /// <summary>The hash so far with the present state folded in, as 16 hexadecimal digits; the chain itself goes on unchanged.</summary>
    public string Finish()
    {
        ulong chain = _hash;
        Fold();
        string text = _hash.ToString("x16", CultureInfo.InvariantCulture);
        _hash = chain;
        return text;
    }

    /// <summary>"level N, won|lost" for the last level that ended, or "level N, unfinished" for the one in play.</summary>
    public string Outcome()
    {
        if (LastLevel > 0)
        {
            return $"level {LastLevel}, {(LastWon ? "won" : "lost")}";
        }

        int current = CurrentLevelIndex();
        return $"level {current + 1}, unfinished";
    }

    public void Dispose()
    {
        if (_listening)
        {
            _listening = false;
            EventBus<LevelEndEvent>.RemoveListener(OnLevelEnd);
        }
    }

    private static int CurrentLevelIndex()
    {
        var loader = LevelServiceLocator.Instance.ActiveLoader;
        return loader.IsAlive() ? loader.CurrentLevelIndex : -1;
    }

    private void OnLevelEnd(object sender, LevelEndEvent e)
    {
        LastLevel = CurrentLevelIndex() + 1;
        LastWon = e.Success;
        Add(LastLevel);
        Add(e.Success ? 1 : 0);
        Fold();
    }

    private void Fold()
    {
        Add(Time.FrameCount);
        foreach (var player in GameObject.FindObjectsOfType<Player>())
        {
            if (player.leftCharacterMotor.IsAlive() && player.rightCharacterMotor.IsAlive())
            {
                Add(player.leftCharacterMotor.Position);
                Add(player.rightCharacterMotor.Position);
            }
        }

        foreach (var enemy in GameObject.FindObjectsOfType<Enemy>())
        {
            Add(enemy.Transform.Position);
            Add((int)enemy.CurrentState);
        }

        foreach (var ground in GameObject.FindObjectsOfType<DiggableFlatSurface>())
        {
            if (ground.Polygon is { } polygon)
            {
                Add(polygon);
            }
        }
    }

    private void Add(Polygon polygon)
    {
        Add(polygon.Points.Count);
        foreach (var p in polygon.Points)
        {
            Add(BitConverter.DoubleToInt64Bits(p.X));
            Add(BitConverter.DoubleToInt64Bits(p.Y));
        }

        Add(polygon.Holes.Count);
        foreach (var hole in polygon.Holes)
        {
            Add(hole);
        }
    }

    private void Add(Vector3 v)
    {
        Add(BitConverter.SingleToInt32Bits(v.X));
        Add(BitConverter.SingleToInt32Bits(v.Y));
        Add(BitConverter.SingleToInt32Bits(v.Z));
    }

    private void Add(long v)
    {
        for (int i = 0; i < 8; i++)
        {
            _hash = (_hash ^ (byte)(v >> (8 * i))) * Prime;
        }
    }
}
