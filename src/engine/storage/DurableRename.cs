using System.Runtime.InteropServices;

namespace Tarvex.Engine.Storage;

/// <summary>Makes a rename durable: on Unix the folder's entry is flushed too (fsync on the directory).</summary>
internal static partial class DurableRename
{
    private const int ReadOnlyDirectory = 0x10000; // O_DIRECTORY on Linux; O_RDONLY is 0

    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // NTFS makes the replace durable with the file's own flush
        }

        try
        {
            int fd = Open(dir, OperatingSystem.IsLinux() ? ReadOnlyDirectory : 0);
            if (fd >= 0)
            {
                _ = Fsync(fd);
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic; only its durability across power loss is weaker.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
