namespace Tarvex.Engine.Testing;

/// <summary>
/// A fresh engine world for one test: every static registry reset, a log capture, a fixed frame
/// delta of 0.02 s (one physics step per frame). An exception in a call-back or routine fails the
/// next <see cref="Tick"/>, unless the test expects errors (<see cref="StrictErrors"/> off) and
/// reads them from <see cref="Log"/>.
/// </summary>
public sealed class TestHost : EngineHost
{
    private readonly List<Exception> _errors = [];

    public TestHost(bool editor = true)
        : base(resetWorld: true)
    {
        Application.IsEditor = editor;
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "tarvex-tests", Guid.NewGuid().ToString("N"));
        FrameDelta = 0.02f;
        Log = new LogCapture();
        Engine.Log.AddSink(Log);
        Runtime.ExceptionReported += ex => _errors.Add(ex);
    }

    public LogCapture Log { get; }

    /// <summary>When true (the default), exceptions from game code fail the test at the next tick.</summary>
    public bool StrictErrors { get; set; } = true;

    public IReadOnlyList<Exception> Errors => _errors;

    public new void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            base.Tick();
            ThrowIfErrors();
        }
    }

    public new int RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Tick();
        }

        return condition() ? maxFrames : throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>Throws the errors that game code reported so far, if strict.</summary>
    public void ThrowIfErrors()
    {
        if (StrictErrors && _errors.Count > 0)
        {
            var all = _errors.ToArray();
            _errors.Clear();
            throw all.Length == 1 ? new AggregateException(all[0].Message, all) : new AggregateException(all);
        }
    }

    public override void Dispose()
    {
        try
        {
            base.Dispose();
        }
        finally
        {
            Engine.Log.RemoveSink(Log);
            EngineRuntime.ResetWorld();
            try
            {
                if (Directory.Exists(Application.PersistentDataPath))
                {
                    Directory.Delete(Application.PersistentDataPath, recursive: true);
                }
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }
    }
}
