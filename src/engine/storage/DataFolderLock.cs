namespace Tarvex.Engine.Storage;

/// <summary>What became of a claim on a data folder.</summary>
public enum DataFolderClaim
{
    /// <summary>This process holds the folder until the lock is disposed or the process ends.</summary>
    Held,

    /// <summary>Another running process holds it.</summary>
    InUse,

    /// <summary>The lock file cannot be made (the folder cannot be written): nothing is held, nothing can be overwritten either.</summary>
    Unavailable,
}

/// <summary>
/// Keeps one process per data folder: an exclusive lock on <see cref="FileName"/> in the folder,
/// taken without waiting and held for the process's life (a killed holder's lock goes with it).
/// Two games on one folder would otherwise overwrite each other's progress and log.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "running.lock";

    private readonly StoreLock _lock;

    private DataFolderLock(StoreLock held) => _lock = held;

    /// <summary>Claims <paramref name="folder"/> (made if missing); <paramref name="problem"/> says why a claim is <see cref="DataFolderClaim.Unavailable"/>.</summary>
    public static DataFolderClaim TryClaim(string folder, out DataFolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            var taken = StoreLock.TryAcquireNow(Path.Combine(folder, FileName));
            if (taken is null)
            {
                return DataFolderClaim.InUse;
            }

            held = new DataFolderLock(taken);
            return DataFolderClaim.Held;
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            problem = StorageFault.Describe(ex, folder, Path.Combine(folder, FileName));
            return DataFolderClaim.Unavailable;
        }
    }

    public void Dispose() => _lock.Dispose();
}
