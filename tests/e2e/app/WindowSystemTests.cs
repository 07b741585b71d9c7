/*
 * Runs the app as its own process and checks its exit code and stderr when it has no display to
 * open a window on, loses its window while playing, cannot write a screenshot, or is given a data
 * folder it cannot use. The two window-loss tests share TakeTheWindowAway, which starts the game,
 * waits for its log to report an open window, finds that window through a separate X connection
 * and removes it. XDisplay makes those X calls through function pointers looked up in libX11.
 * Every test works in one data folder path, which Dispose deletes.
 */
using System.Runtime.InteropServices;
using Tarvex.App;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>The app started for a window where there is none, or whose window the window system takes away.</summary>
public sealed class WindowSystemTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":59123", "no X server answers at DISPLAY ':59123'")]
    public void Without_a_display_a_window_is_refused_in_one_line_with_code_4(string? display, string reason)
    {
        // Both display variables are set for the child, so the result does not depend on the
        // desktop the tests run on. The second case names a display number where no server is
        // expected to listen.
        var (code, stdout, stderr) = AppProcess.Run(output, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "5", "--data-dir", _dataDir);

        Assert.Equal(ExitCode.NoDisplay, code);
        // The whole list is compared, so one extra line on stderr, such as a stack trace, fails
        // the test.
        Assert.Equal([$"trench-riders: No display to open a window on: {reason}. Use --headless to run without one."], AppProcess.Lines(stderr));
        Assert.Equal(string.Empty, stdout.Trim());
    }

    [WindowFact]
    public void A_window_destroyed_by_the_window_system_quits_like_a_closed_one() =>
        TakeTheWindowAway(killClient: false, "[warn] The window system took the window away (X error ");

    [WindowFact]
    public void A_game_whose_connection_the_window_system_kills_quits_like_a_closed_one() =>
        TakeTheWindowAway(killClient: true, "[warn] The connection to the window system was closed; quitting.");

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_code_1()
    {
        Directory.CreateDirectory(_dataDir);
        string inTheWay = Path.Combine(_dataDir, "a-file");
        File.WriteAllText(inTheWay, "in the way");
        // The screenshot's parent is a regular file, so the write fails whatever rights the user
        // has; a read-only folder would not stop root.
        string shot = Path.Combine(inTheWay, "shot.png");

        var (code, _, stderr) = AppProcess.Run(output, null, "--frames", "3", "--screenshot", shot, "--data-dir", _dataDir);

        Assert.Equal(ExitCode.Failure, code);
        Assert.Contains($"[error] The screenshot could not be written to {shot}.", AppProcess.Lines(stderr));
    }

    [Theory]
    [InlineData("", "trench-riders: --data-dir needs a folder, not an empty name.")]
    [InlineData("a-file", "trench-riders: the data folder {0} is a file; give --data-dir a folder.")]
    public void A_data_folder_that_is_empty_or_a_file_is_refused_with_code_2(string name, string message)
    {
        Directory.CreateDirectory(_dataDir);
        // The empty name is passed on as it is; joined to the data folder it would give a valid
        // path and nothing would be refused.
        string dir = name.Length == 0 ? name : Path.Combine(_dataDir, name);
        if (name.Length > 0)
        {
            File.WriteAllText(dir, "a file, not a folder");
        }

        var (code, _, stderr) = AppProcess.Run(output, null, "--headless", "--frames", "3", "--data-dir", dir);

        Assert.Equal(ExitCode.Usage, code);
        // Only the first line is compared, so more text may follow it. The message for the empty
        // name has no {0} and comes through Format unchanged.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, dir), AppProcess.Lines(stderr)[0]);
    }

    /// <summary>
    /// Checks that losing the window still ends in exit code 0, with a warning that starts with the
    /// given text, and leaves a replay file. No frame count is passed, so the run is not cut short
    /// before the window is taken.
    /// </summary>
    private void TakeTheWindowAway(bool killClient, string said)
    {
        string record = Path.Combine(_dataDir, "session.replay");
        using var app = AppProcess.Start(null, "--data-dir", _dataDir, "--record", record);
        using (var x = XDisplay.Open())
        {
            // Once the game says its window is open: the window exists before the game has taken it over.
            string log = Path.Combine(_dataDir, GameBoot.LogFileName);
            // Polls for at least 30 seconds (600 times 50 ms). File.Exists comes first because
            // ReadAllText throws while there is no log yet. Running out of tries is not an error
            // here: the search below then finds no window, or the later asserts fail.
            for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("[info] Window open: ", StringComparison.Ordinal)); i++)
            {
                Thread.Sleep(50);
            }

            nint window = x.FindWindow(AppIdentity.Title);

            Assert.True(window != 0, "the game's window appeared");
            x.TakeAway(window, killClient);
        }

        // Waits only after the test's own X connection is closed; the game has to end by itself
        // from here.
        var (code, _, stderr) = app.WaitForExit(output);

        Assert.Equal(0, code);
        Assert.Contains(AppProcess.Lines(stderr), l => l.StartsWith(said, StringComparison.Ordinal));
        // The session so far is recorded however the window went.
        Assert.StartsWith("trench-riders replay 1\n", File.ReadAllText(record), StringComparison.Ordinal);
    }

    /// <summary>A connection of the test's own to the X server, to find the game's window and take it away as a window manager or xkill would.</summary>
    private sealed unsafe class XDisplay : IDisposable
    {
        private readonly nint _lib;
        private readonly nint _display;

        private XDisplay(nint lib, nint display)
        {
            _lib = lib;
            _display = display;
        }

        public static XDisplay Open()
        {
            nint lib = NativeLibrary.Load("libX11.so.6");
            // Passing 0 (NULL) makes Xlib use the DISPLAY of the test process, which must be the
            // display the game opened its window on.
            nint display = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay"))(0);
            Assert.True(display != 0, "the test reaches the X server");
            return new XDisplay(lib, display);
        }

        /// <summary>
        /// Throws EntryPointNotFoundException for an unknown name. The caller's cast must match the
        /// C signature, as nothing checks it.
        /// </summary>
        private nint Fn(string name) => NativeLibrary.GetExport(_lib, name);

        /// <summary>The first window, depth first from the root, whose name is <paramref name="name"/>; 0 when there is none.</summary>
        public nint FindWindow(string name)
        {
            var root = ((delegate* unmanaged<nint, nint>)Fn("XDefaultRootWindow"))(_display);
            return Find(root, name);
        }

        /// <summary>
        /// Checks the window itself before its children. A window with no name is common and does
        /// not end the search, since a named one may lie below it.
        /// </summary>
        private nint Find(nint window, string name)
        {
            byte* text = null;
            if (((delegate* unmanaged<nint, nint, byte**, int>)Fn("XFetchName"))(_display, window, &text) != 0 && text != null)
            {
                bool match = Marshal.PtrToStringUTF8((nint)text) == name;
                // Xlib allocated the name, so it is freed here, after the managed copy was
                // compared and before either way out.
                _ = ((delegate* unmanaged<void*, int>)Fn("XFree"))(text);
                if (match)
                {
                    return window;
                }
            }

            nint rootOut, parent;
            nint* children = null;
            uint count = 0;
            // A zero status means the query failed, for instance because the window has gone since
            // its parent was listed; that branch then counts as holding no match.
            if (((delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int>)Fn("XQueryTree"))(_display, window, &rootOut, &parent, &children, &count) == 0)
            {
                return 0;
            }

            nint found = 0;
            for (uint i = 0; i < count && found == 0; i++)
            {
                found = Find(children[i], name);
            }

            if (children != null)
            {
                _ = ((delegate* unmanaged<void*, int>)Fn("XFree"))(children);
            }

            return found;
        }

        public void TakeAway(nint window, bool killClient)
        {
            // XKillClient makes the server close the connection of the client that owns the
            // window, while XDestroyWindow removes the window and leaves that connection open.
            // This is why the two tests expect different warnings.
            _ = killClient
                ? ((delegate* unmanaged<nint, nint, int>)Fn("XKillClient"))(_display, window)
                : ((delegate* unmanaged<nint, nint, int>)Fn("XDestroyWindow"))(_display, window);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them.
            // The 0 keeps queued events.
            _ = ((delegate* unmanaged<nint, int, int>)Fn("XSync"))(_display, 0);
        }

        public void Dispose() => _ = ((delegate* unmanaged<nint, int>)Fn("XCloseDisplay"))(_display);
    }
}
