using System.Diagnostics;

namespace Tarvex.Engine.Tests.Storage;

/// <summary>A test that mounts a small disk of its own: skipped, with the reason, where none can be mounted.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute() => Skip = SmallDisk.WhyNoMount.Value;
}

/// <inheritdoc cref="MountFactAttribute"/>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute() => Skip = SmallDisk.WhyNoMount.Value;
}

/// <summary>
/// A small tmpfs of its own, for a disk that fills up; only root can mount one. Fill takes every free
/// byte, Clear gives them back; disposing unmounts it.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>Why no small disk can be mounted here; null where one can (found by mounting one once).</summary>
    public static readonly Lazy<string?> WhyNoMount = new(() =>
    {
        using var probe = TryMount(out string? why, 64);
        return why;
    });

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    public static SmallDisk? TryMount(out string? whyNot, int kilobytes = 512)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux())
        {
            whyNot = "a small disk is mounted as a Linux tmpfs";
            return null;
        }

        if (Environment.UserName != "root")
        {
            whyNot = "mounting a small tmpfs needs root";
            return null;
        }

        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarvex-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            whyNot = $"mount failed: {error.Trim()}";
            return null;
        }

        return new SmallDisk(path);
    }

    /// <summary>Runs a command; its exit code and standard error.</summary>
    public static (int Code, string Error) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error);
    }

    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    public void Clear() => File.Delete(Filler);

    /// <summary>Mounted again read-only (true) or writable.</summary>
    public void SetReadOnly(bool readOnly) => Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
