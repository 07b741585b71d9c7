/*
 * Turns the command line into an exit code: bad arguments print the reason and usage to standard
 * error, a help request prints usage to standard output, and anything else runs the game.
 */
namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"{AppIdentity.CommandName}: {ex.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitCode.Usage;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return ExitCode.Success;
        }

        return GameApp.Run(options);
    }
}
