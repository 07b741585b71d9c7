/*
 * Checks that the static Log keeps working when a sink throws, when a thread asks for quiet and
 * when a disk fills up. The tests read results from the host's own log, from a sink that counts
 * its calls before throwing, or from the file a FileLogSink wrote. Sinks added to Log outlast the
 * test body unless removed, so each test that adds one takes it off again in a finally block.
 */
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tests.Storage;

namespace Tarvex.Engine.Tests.Core;

public sealed class LogSinkTests
{
    [Fact]
    public void A_sink_that_fails_loses_its_lines_and_never_takes_the_log_or_an_exception_report_down()
    {
        using var host = new TestHost { StrictErrors = false };
        var failing = new FailingSink();
        Log.AddSink(failing);
        // Every write to /dev/full fails with "no space left on device".
        using var full = OperatingSystem.IsLinux() ? new FileLogSink("/dev/full") : null;
        if (full is not null)
        {
            Log.AddSink(full);
        }

        try
        {
            Log.Warning("first");
            host.Runtime.ReportException(new InvalidOperationException("boom"), "a routine");
            Log.Info("last");
        }
        finally
        {
            Log.RemoveSink(failing);
            if (full is not null)
            {
                Log.RemoveSink(full);
            }
        }

        Assert.Equal(3, failing.Calls);
        // Only the last three entries are compared, so lines logged before the test's own do not
        // matter.
        Assert.Equal(["first", "a routine: InvalidOperationException: boom", "last"], host.Log.Entries.Select(e => e.Message).TakeLast(3));
        // One error is the reported exception; the IOExceptions thrown by the sink must not be
        // counted as further ones.
        Assert.Single(host.Errors);
    }

    [Fact]
    public void A_quiet_scope_silences_info_lines_of_its_own_thread_only()
    {
        using var host = new TestHost();
        using (Log.Quiet())
        {
            Log.Info("scratch work");
            Log.Warning("still said");
            var worker = new Thread(() => Log.Info("from a worker"));
            worker.Start();
            // Joined inside the scope, so the worker's line is written while this thread is still
            // quiet, and its place before "after" is fixed.
            worker.Join();
        }

        Log.Info("after");

        Assert.Equal(["still said", "from a worker", "after"], host.Log.Entries.Select(e => e.Message).TakeLast(3));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message == "scratch work");
    }

    [MountFact]
    public void A_file_sink_on_a_full_disk_drops_lines_and_says_how_many_once_it_can_write_again()
    {
        using var host = new TestHost();
        using var disk = SmallDisk.TryMount(out string? why) ?? throw new InvalidOperationException(why);
        string path = Path.Combine(disk.Path, "game.log");
        // Opened while the disk has room, so that only the later writes run into the full disk.
        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        try
        {
            Log.Info("kept");
            disk.Fill();
            // Longer than the page the file already has room in.
            Log.Info("lost 1 " + new string('x', 8192));
            Log.Warning("lost 2 " + new string('x', 8192));
            disk.Clear();
            Log.Info("back");
        }
        finally
        {
            Log.RemoveSink(sink);
            // Closed before the file is read below, and before the disk it lies on is disposed at
            // the end of the method.
            sink.Dispose();
        }

        // Whole lines only; a line that cannot be written goes, and the next one written says so.
        var lines = File.ReadAllLines(path);
        Assert.Equal("[info] kept", lines[0]);
        Assert.Equal("[info] back", lines[^1]);
        // The notice may come once or several times, so the numbers are added up: one notice
        // saying 2 passes, and so do two saying 1 each.
        var said = lines[1..^1].Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\[warn\] (\d+) log line\(s\) could not be written and were dropped\.$")).ToList();
        Assert.All(said, m => Assert.True(m.Success, "only the dropped-lines notice between"));
        Assert.Equal(2, said.Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    private sealed class FailingSink : ILogSink
    {
        public int Calls { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Counted before the throw, so a count of 3 shows that the sink was still called after
            // its first failure.
            Calls++;
            throw new IOException("No space left on device");
        }
    }
}
