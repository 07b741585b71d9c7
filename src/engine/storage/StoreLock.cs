using System.Runtime.InteropServices;

namespace Tarvex.Engine.Storage;

/// <summary>
/// An exclusive lock between processes on a lock file, held until disposed. On Linux it is a
/// blocking flock, so a waiter is woken when the holder lets go and cannot be starved by polling;
/// elsewhere an exclusively opened handle, retried. A killed holder's lock goes with its process.
/// A lock file that cannot be opened to write is locked through a read-only descriptor (flock needs
/// none), a folder in its place through the folder itself; a symbolic link there is refused, so a
/// dangling one never makes a file outside the folder.
/// </summary>
internal sealed partial class StoreLock : IDisposable
{
    private const int ORdOnly = 0x0;
    private const int ORdWr = 0x2;
    private const int OCreat = 0x40;
    private const int OCloExec = 0x80000;
    private const int LockEx = 2;
    private const int LockNb = 4;
    private const int EIntr = 4;
    private const int EWouldBlock = 11;
    private const int EAccess = 13;
    private const int EIsDir = 21;
    private const int Attempts = 3000;

    private readonly FileStream? _stream;
    private int _fd = -1;

    private StoreLock(FileStream stream) => _stream = stream;

    private StoreLock(int fd) => _fd = fd;

    public static StoreLock Acquire(string path)
    {
        if (OperatingSystem.IsLinux() && TryFlock(path, wait: true, out _) is { } locked)
        {
            return locked;
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new StoreLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
            }
            catch (IOException) when (attempt < Attempts)
            {
                Thread.Sleep(attempt < 10 ? 1 : 10);
            }
        }
    }

    /// <summary>The lock if it is free now; null when another holder has it. Throws when the lock file cannot be made.</summary>
    public static StoreLock? TryAcquireNow(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var locked = TryFlock(path, wait: false, out bool busy);
            if (locked is not null || busy)
            {
                return locked;
            }
        }

        try
        {
            return new StoreLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            return null; // opened elsewhere without sharing: held
        }
    }

    private static StoreLock? TryFlock(string path, bool wait, out bool busy)
    {
        busy = false;
        int fd;
        int noFollow = DataFile.NoFollow;
        try
        {
            fd = Open(path, ORdWr | OCreat | OCloExec | noFollow, Convert.ToInt32("644", 8));
            int error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (fd < 0 && error is EAccess or EIsDir)
            {
                // An existing lock file we may not write, or a folder in its place, is locked all the same.
                fd = Open(path, ORdOnly | OCloExec | noFollow | (error == EIsDir ? DataFile.Directory : 0), 0);
                int again = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
                if (again is not (0 or 2))
                {
                    error = again; // ENOENT: no file to lock, and the first error says why none can be made
                }
            }

            if (fd < 0)
            {
                // As the runtime's own file calls do: permission faults as such, a link named, the rest with the error number.
                throw error == 40 ? new IOException($"the lock file {path} is a symbolic link", error) : MakeFailure(path, error);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        while (Flock(fd, wait ? LockEx : LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EIntr)
            {
                _ = Close(fd);
                if (!wait && errno == EWouldBlock)
                {
                    busy = true;
                    return null;
                }

                throw new IOException($"cannot lock {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
        }

        return new StoreLock(fd);
    }

    private static Exception MakeFailure(string path, int error)
    {
        string text = $"cannot make the lock file {path}: {Marshal.GetPInvokeErrorMessage(error)}";
        return error is 1 or EAccess ? new UnauthorizedAccessException(text) : new IOException(text, error); // EPERM, EACCES
    }

    public void Dispose()
    {
        _stream?.Dispose();
        if (_fd >= 0)
        {
            _ = Close(_fd); // closing the descriptor releases the flock
            _fd = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
