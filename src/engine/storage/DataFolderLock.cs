namespace Tarvex.Engine.Storage;

/// <summary>What became of a claim on a data folder.</summary>
public enum DataFolderClaim
{
    /// <summary>This process holds the folder until the lock is disposed or the process ends.</summary>
    Held,

    /// <summary>Another running process holds it.</summary>
    InUse,

    /// <summary>
    /// The lock file cannot be made because the folder cannot be written (or made): nothing is held,
    /// and nothing can be written there either until it can; <see cref="DataFolderLock.Permit"/> claims it then.
    /// </summary>
    Unavailable,

    /// <summary>The lock file's place holds something that cannot be locked (a symbolic link): the game must not run on the folder.</summary>
    Refused,
}

/// <summary>
/// Keeps one process per data folder: an exclusive lock on <see cref="FileName"/> in the folder,
/// taken without waiting and held for the process's life (a killed holder's lock goes with it).
/// Two games on one folder would otherwise overwrite each other's progress and log.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "running.lock";

    private readonly string _folder;
    private readonly object _gate = new();
    private StoreLock? _lock;

    private DataFolderLock(string folder, StoreLock? held)
    {
        _folder = folder;
        _lock = held;
    }

    /// <summary>Whether this process holds the folder now.</summary>
    public bool IsHeld
    {
        get
        {
            lock (_gate)
            {
                return _lock is not null;
            }
        }
    }

    /// <summary>
    /// Claims <paramref name="folder"/> (made if missing). <paramref name="held"/> is the lock when
    /// <see cref="DataFolderClaim.Held"/>, and also when <see cref="DataFolderClaim.Unavailable"/>: a
    /// lock not held yet whose <see cref="Permit"/> claims the folder before a write. <paramref name="problem"/>
    /// says why a claim is unavailable or refused.
    /// </summary>
    public static DataFolderClaim TryClaim(string folder, out DataFolderLock? held, out string? problem)
    {
        var claim = Claim(folder, out var taken, out problem);
        held = claim is DataFolderClaim.Held or DataFolderClaim.Unavailable ? new DataFolderLock(folder, taken) : null;
        return claim;
    }

    /// <summary>
    /// For a store's <see cref="KeyValueStore.WritePermit"/>: null when this process holds the folder
    /// (claiming it now if it could not before), or when the folder still cannot be claimed (the
    /// write then fails with its own reason); the reason when another game has claimed it meanwhile.
    /// Any thread.
    /// </summary>
    public string? Permit()
    {
        lock (_gate)
        {
            if (_lock is not null)
            {
                return null;
            }

            var claim = Claim(_folder, out _lock, out string? problem);
            return claim switch
            {
                DataFolderClaim.InUse => $"another game is running on the data folder {_folder}",
                DataFolderClaim.Refused => problem,
                _ => null,
            };
        }
    }

    private static DataFolderClaim Claim(string folder, out StoreLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            if (DataFile.IsSymbolicLink(path))
            {
                problem = $"the lock file {path} is a symbolic link; remove it";
                return DataFolderClaim.Refused;
            }

            Directory.CreateDirectory(folder);
            taken = StoreLock.TryAcquireNow(path);
            return taken is null ? DataFolderClaim.InUse : DataFolderClaim.Held;
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            problem = StorageFault.Describe(ex, folder, path);
            return DataFolderClaim.Unavailable;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _lock?.Dispose();
            _lock = null;
        }
    }
}
