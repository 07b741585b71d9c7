using Tarvex.App;

namespace Tarvex.E2E.Tests.App;

public sealed class CodeWarmUpTests
{
    /// <summary>
    /// The warm-up walks every method of our assemblies on a background thread, where anything that
    /// escapes ends the process: it must get through all of them, whatever the runtime refuses to compile.
    /// </summary>
    [Fact]
    public void Compiling_all_our_code_ahead_gets_through_every_method()
    {
        Exception? escaped = null;
        var thread = new Thread(() =>
        {
            try
            {
                CodeWarmUp.CompileAll();
            }
            catch (Exception ex)
            {
                escaped = ex;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(3)), "the warm-up ends");
        Assert.Null(escaped);
    }
}
