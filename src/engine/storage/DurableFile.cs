namespace Tarvex.Engine.Storage;

/// <summary>Replaces a whole file so that a crash or kill leaves the old or the new one, never a torn one.</summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to "PATH.tmp", flushes it to disk and renames it over
    /// <paramref name="path"/>, then flushes the folder entry. Throws the IO error when the folder
    /// cannot be written (the old file is then untouched, and no temporary file is left behind).
    /// Whatever stands at "PATH.tmp" is removed first and the temporary file made anew, so a symbolic
    /// link planted there is never followed; the rename replaces a link at PATH itself, not its target.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            TryDelete(temp);
            using (var tmp = DataFile.OpenWrite(temp, FileMode.CreateNew, FileShare.None))
            {
                tmp.Write(bytes);
                tmp.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file on a full disk holds the space the next try needs.
            TryDelete(temp);
            throw;
        }

        DurableRename.SyncDirectory(Path.GetDirectoryName(full)!);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
