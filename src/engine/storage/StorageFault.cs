namespace Tarvex.Engine.Storage;

/// <summary>The faults of a file system the game cannot help (they are reported, never thrown), said plainly.</summary>
public static class StorageFault
{
    private const int NoSpace = 28; // ENOSPC
    private const int ReadOnlyFileSystem = 30; // EROFS
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public static bool Is(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>Why <paramref name="path"/> (a file in <paramref name="folder"/>) cannot be kept, as a phrase for a player.</summary>
    public static string Describe(Exception ex, string folder, string path)
    {
        if (Directory.Exists(path))
        {
            return $"{path} is a folder, not a file";
        }

        if (ex is DirectoryNotFoundException && FileInTheWay(folder) is { } file)
        {
            return $"{folder} cannot be made: {file} is a file";
        }

        return ex switch
        {
            UnauthorizedAccessException => $"no permission to write in {folder}",
            IOException { HResult: NoSpace or WindowsDiskFull or WindowsHandleDiskFull } => $"the disk holding {folder} is full",
            IOException { HResult: ReadOnlyFileSystem } => $"{folder} is on a read-only disk",
            _ => ex.Message.TrimEnd().TrimEnd('.'),
        };
    }

    /// <summary>Why <paramref name="path"/> (in <paramref name="folder"/>), which may exist, cannot be read.</summary>
    public static string DescribeRead(Exception ex, string folder, string path) => ex switch
    {
        UnauthorizedAccessException when CanList(folder) => $"no permission to read {path}",
        UnauthorizedAccessException => $"no permission to read in {folder}",
        _ => ex.Message.TrimEnd().TrimEnd('.'),
    };

    private static bool CanList(string folder)
    {
        try
        {
            _ = Directory.EnumerateFileSystemEntries(folder).GetEnumerator().MoveNext();
            return true;
        }
        catch (Exception ex) when (Is(ex))
        {
            return false;
        }
    }

    // The nearest existing part of the folder's path, when that is a file rather than a folder.
    private static string? FileInTheWay(string folder)
    {
        for (string? p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p))
            {
                return p;
            }

            if (Directory.Exists(p))
            {
                return null;
            }
        }

        return null;
    }
}
