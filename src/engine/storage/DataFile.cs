using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarvex.Engine.Storage;

/// <summary>
/// Opens files in the data folder for writing without following a symbolic link: a link planted at
/// a file's name (dangling or not) would have the game truncate, overwrite or append to a file
/// outside the folder. Such an entry is refused with an <see cref="IOException"/> saying so.
/// </summary>
public static partial class DataFile
{
    private const int OWrOnly = 0x1;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int OTrunc = 0x200;
    private const int OAppend = 0x400;
    private const int OCloExec = 0x80000;
    private const int ELoop = 40;
    private const int EAccess = 13;
    private const int EPerm = 1;

    /// <summary>O_NOFOLLOW where its value is known (Linux on x64 and Arm); 0 elsewhere, where a look before opening stands in.</summary>
    internal static int NoFollow => !OperatingSystem.IsLinux() ? 0 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    /// <summary>O_DIRECTORY for <see cref="NoFollow"/>'s systems.</summary>
    internal static int Directory => !OperatingSystem.IsLinux() ? 0 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x10000,
        Architecture.Arm64 or Architecture.Arm => 0x4000,
        _ => 0,
    };

    /// <summary>Whether <paramref name="path"/> itself is a symbolic link (a dangling one included).</summary>
    public static bool IsSymbolicLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            return false;
        }
    }

    /// <summary>The message of the fault raised for a symbolic link in a data file's place.</summary>
    public static string LinkRefused(string path) => $"{path} is a symbolic link";

    /// <summary>
    /// Opens <paramref name="path"/> to write: <see cref="FileMode.Create"/> truncates, <see cref="FileMode.Append"/>
    /// appends, <see cref="FileMode.CreateNew"/> fails when any entry has the name. Throws the IO error
    /// (an <see cref="IOException"/> naming the link for a symbolic link).
    /// </summary>
    public static FileStream OpenWrite(string path, FileMode mode, FileShare share = FileShare.Read)
    {
        int flags = mode switch
        {
            FileMode.Create => OTrunc,
            FileMode.Append => OAppend,
            FileMode.CreateNew => OExcl,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Create, Append or CreateNew."),
        };
        if (NoFollow != 0)
        {
            int fd;
            try
            {
                fd = Open(path, OWrOnly | OCreat | OCloExec | NoFollow | flags, Convert.ToInt32("644", 8));
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return Fallback(path, mode, share);
            }

            if (fd < 0)
            {
                throw Failure(path, Marshal.GetLastPInvokeError());
            }

            var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
            if (mode == FileMode.Append)
            {
                stream.Seek(0, SeekOrigin.End);
            }

            return stream;
        }

        return Fallback(path, mode, share);
    }

    /// <summary>The runtime's own kind of fault for an errno of open(2), a link named as such.</summary>
    internal static Exception Failure(string path, int errno)
    {
        if (errno == ELoop)
        {
            return new IOException(LinkRefused(path), errno);
        }

        string text = $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is EAccess or EPerm ? new UnauthorizedAccessException(text) : new IOException(text, errno);
    }

    private static FileStream Fallback(string path, FileMode mode, FileShare share)
    {
        if (IsSymbolicLink(path))
        {
            throw new IOException(LinkRefused(path));
        }

        return new FileStream(path, mode, FileAccess.Write, share, bufferSize: 0);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);
}
