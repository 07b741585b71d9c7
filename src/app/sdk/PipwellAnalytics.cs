using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvex.Engine;
using Tarvex.Engine.Storage;
using Tarvex.Velisk.Integrations.Zorvane;

namespace Tarvex.App.Sdk;

/// <summary>
/// The publisher SDK's stand-in, on the SDK's template object: every report is appended as one
/// JSON line {"time": UTC ISO 8601, "call": ..., "arguments": {...}} to analytics.jsonl in the data
/// folder and flushed to disk at once, so a crash loses nothing already reported; it is also
/// written to the log. The object keeps itself across scene loads, as the publisher's SDK does.
/// A report that cannot be written is logged as an error (once, until a report is written again)
/// and the game goes on.
/// </summary>
public sealed class PipwellAnalytics : Behaviour, IPipwellSdk
{
    public const string FileName = "analytics.jsonl";

    // Set while reports cannot be written, so a broken folder is said once, not at every report.
    private static bool s_failing;

    static PipwellAnalytics() => StaticState.RegisterReset(static () => s_failing = false);

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public void LevelStarted(string levelNumber) =>
        Write("levelStarted", json => json.WriteString("levelNumber", levelNumber));

    public void LevelFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? eventProperties) =>
        Write("levelFinished", json =>
        {
            json.WriteBoolean("levelComplete", levelComplete);
            json.WriteNumber("score", score);
            json.WriteString("levelNumber", levelNumber);
            if (eventProperties is null)
            {
                json.WriteNull("eventProperties");
                return;
            }

            json.WriteStartObject("eventProperties");
            foreach (var (key, value) in eventProperties)
            {
                json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
            }

            json.WriteEndObject();
        });

    protected override void Awake() => GameObject.DontDestroyOnLoad(Transform.Root.GameObject);

    private static void Write(string call, Action<Utf8JsonWriter> arguments)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("call", call);
            json.WriteStartObject("arguments");
            arguments(json);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        string line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Never through a link planted at its name: the line would land outside the data folder.
            using var file = DataFile.OpenWrite(path, FileMode.Append, FileShare.ReadWrite);
            long end = file.Length;
            try
            {
                file.Write(Encoding.UTF8.GetBytes(line + "\n"));
                file.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                // A line cut short by a full disk would spoil the line after it: the file ends where it ended.
                file.SetLength(end);
                throw;
            }

            s_failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!s_failing)
            {
                Log.Warning($"PipwellAnalytics: could not write to {path}: {StorageFault.Describe(ex, Path.GetDirectoryName(path)!, path)}");
                s_failing = true;
            }
        }

        Log.Info($"PipwellAnalytics: {line}");
    }
}
