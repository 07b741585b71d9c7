/*
 * Exercises GameSettings against real files in a temporary folder, with a TestHost capturing the
 * log so that warnings can be compared word for word. The usual path is to put a file in place,
 * load it, then check the values, the warnings and what is left on disk. There is no save call:
 * assigning a property is what writes the file, and a second Load of the same folder stands in for
 * the next start of the game. Bad single values, unparsable files, a badly encoded name and a
 * folder that cannot be created are each expected to give a warning and a usable settings object,
 * not an exception.
 */
using Tarvex.App.Settings;
using Tarvex.Engine;
using Tarvex.Engine.Testing;

namespace Tarvex.E2E.Tests.Feel;

/// <summary>
/// xUnit builds a new instance for each test case, so no theory row sees the files or log entries
/// of another.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    private readonly TestHost _host = new(editor: false);
    /// <summary>
    /// Only the path is made here. Tests that need a file create the folder themselves; the first
    /// test leaves it missing, so the first write has to create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarvex-settings", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        // Directory.Delete throws when the folder is missing, which would be the case if a test
        // failed before anything was written.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Changed_settings_are_on_disk_at_once_and_read_back_by_the_next_start()
    {
        var settings = GameSettings.Load(_dir);
        // AntiAliasing has three states, and null means that neither on nor off was chosen.
        Assert.Equal((false, false, GameSettings.DefaultVolume, (bool?)null, false),
            (settings.Fullscreen, settings.Muted, settings.Volume, settings.AntiAliasing, settings.HintSeen));
        Assert.False(File.Exists(settings.FilePath), "nothing is written until something changes");

        settings.Fullscreen = true;
        settings.Muted = true;
        settings.Volume = 0.3f;
        settings.AntiAliasing = false;
        settings.HintSeen = true;

        // A separate object has nothing but the file to go by, so equal values here prove that
        // each assignment reached the disk.
        var again = GameSettings.Load(_dir);
        Assert.Equal((true, true, 0.3f, (bool?)false, true), (again.Fullscreen, again.Muted, again.Volume, again.AntiAliasing, again.HintSeen));
        Assert.False(File.Exists(settings.FilePath + ".tmp"), "the temporary file was renamed over the settings");
        // Null is written as the word "auto" and must come back as null, not as false.
        again.AntiAliasing = null;
        Assert.Contains("\"antiAliasing\": \"auto\"", File.ReadAllText(settings.FilePath));
        Assert.Null(GameSettings.Load(_dir).AntiAliasing);
        Assert.Empty(_host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each row pairs one bad setting with a good "muted", to show that the rest of the file is
    /// still read. In the expected text {0} becomes the file's path, and doubled braces are
    /// string.Format's escape for single ones, so the window row expects {"x": 0, ...} as it stood
    /// in the file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"volume": "loud", "muted": true}""", "Settings: ignored 'volume' = \"loud\" in {0} (a number from 0 to 1 expected); keeping the default." },
        { """{"volume": 3, "muted": true}""", "Settings: ignored 'volume' = 3 in {0} (a number from 0 to 1 expected); keeping the default." },
        { """{"window": {"x": 0, "y": 0, "width": 50, "height": 600}, "muted": true}""", "Settings: ignored 'window' = {{\"x\": 0, \"y\": 0, \"width\": 50, \"height\": 600}} in {0} (an object of whole numbers x and y (within 100000), width and height (200 to 16384) expected); keeping the default." },
        { """{"window": [10, 10, 800, 600], "muted": true}""", "Settings: ignored 'window' = [10, 10, 800, 600] in {0} (an object of whole numbers x and y (within 100000), width and height (200 to 16384) expected); keeping the default." },
        { """{"fullscreen": "yes", "muted": true}""", "Settings: ignored 'fullscreen' = \"yes\" in {0} (true or false expected); keeping the default." },
        { """{"dragSensitivity": "fast", "muted": true}""", "Settings: ignored 'dragSensitivity' = \"fast\" in {0} (a number from 0.2 to 3 expected); keeping the default." },
        { """{"dragSensitivity": 0, "muted": true}""", "Settings: ignored 'dragSensitivity' = 0 in {0} (a number from 0.2 to 3 expected); keeping the default." },
        { """{"dragSensitivity": 3.5, "muted": true}""", "Settings: ignored 'dragSensitivity' = 3.5 in {0} (a number from 0.2 to 3 expected); keeping the default." },
        { """{"colour": "red", "muted": true}""", "Settings: ignored the unknown setting 'colour' in {0}." },
        { """{"antiAliasing": "smooth", "muted": true}""", "Settings: ignored 'antiAliasing' = \"smooth\" in {0} (true, false or \"auto\" expected); keeping the default." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_value_is_ignored_with_one_warning_and_the_good_ones_are_kept(string json, string warning)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, GameSettings.FileName);
        File.WriteAllText(path, json);

        var settings = GameSettings.Load(_dir);

        // Comparing the whole list also rules out a second warning.
        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, path)], _host.Log.Messages(LogLevel.Warning));
        Assert.True(settings.Muted, "the good value next to the bad one is read");
        // An out-of-range number is dropped, not clamped: a volume of 3 gives the default because
        // it was ignored, as the warning says.
        Assert.Equal(GameSettings.DefaultVolume, settings.Volume);
        Assert.Equal(GameSettings.DefaultDragSensitivity, settings.DragSensitivity);
        Assert.False(settings.Fullscreen);
    }

    [Theory]
    // what the file holds → what is said, after "Settings: FILE " (null: read with no warning)
    [InlineData("{\"muted\": tru", "is not valid JSON (line 1)")]
    [InlineData("{\"muted\": true, \"volume\": 0.", "is not valid JSON (line 1)")]
    [InlineData("[true]", "does not hold an object")]
    [InlineData("\uFEFF{\"muted\": true}", null)]
    public void A_file_that_does_not_parse_gives_the_defaults_and_is_kept_beside_them(string text, string? problem)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, GameSettings.FileName);
        // The encoder turns a leading U+FEFF into the bytes EF BB BF, so the last row really
        // starts with a UTF-8 byte-order mark.
        File.WriteAllText(path, text);

        var settings = GameSettings.Load(_dir);

        if (problem is null)
        {
            Assert.True(settings.Muted); // a byte-order mark is accepted as the progress store accepts it
            Assert.Empty(_host.Log.Messages(LogLevel.Warning));
            return;
        }

        Assert.False(settings.Muted);
        // The suffix is a counter that starts at 1 and moves on when a name is taken, as the end
        // of this test shows.
        string aside = path + ".corrupt-1";
        Assert.Equal([$"Settings: {path} {problem}; using the defaults and keeping the file as {aside}."], _host.Log.Messages(LogLevel.Warning));
        // The player's text must survive unchanged, so that a slip made by hand can still be
        // repaired.
        Assert.Equal(text, File.ReadAllText(aside));

        // The next write makes a new file and leaves the kept one alone; a second bad file gets the next name.
        settings.Muted = true;
        Assert.True(GameSettings.Load(_dir).Muted);
        // Breaks the file again while .corrupt-1 still exists; this load must pick .corrupt-2 and
        // not overwrite the first copy.
        File.WriteAllText(path, text);
        GameSettings.Load(_dir);
        Assert.Equal((text, text), (File.ReadAllText(aside), File.ReadAllText(path + ".corrupt-2")));
    }

    [Fact]
    public void A_name_that_is_not_utf8_is_ignored_and_the_rest_is_read()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, GameSettings.FileName);
        // Latin-1 writes the character as the single byte FF, which cannot occur in UTF-8.
        // File.WriteAllText would encode it as C3 BF, a valid name, and miss the case.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes("{\"\xff\": true, \"muted\": true}"));

        var settings = GameSettings.Load(_dir);

        Assert.True(settings.Muted);
        Assert.Equal([$"Settings: ignored a setting whose name is not UTF-8 text in {path}."], _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_unwritable_folder_warns_once_and_the_settings_still_hold_for_the_run()
    {
        // A file where the folder should be: nobody, root included, can create the folder or write in it.
        Directory.CreateDirectory(_dir);
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        // The settings path now runs through an ordinary file, so each save has to fail.
        var settings = GameSettings.Load(blocked);

        settings.Muted = true;
        settings.Volume = 0.2f;
        settings.HintSeen = true;

        Assert.True(settings.Muted && settings.HintSeen);
        Assert.Equal(0.2f, settings.Volume);
        // Three assignments mean three changes that cannot be saved, yet the log must hold one
        // warning, not three.
        var warning = Assert.Single(_host.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("Settings will not be saved: ", warning);
        Assert.Contains(blocked, warning);
        // The file standing in the way must not be deleted or replaced to make room for the
        // folder.
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }
}
