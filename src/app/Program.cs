/*
 * Turns the command line into an exit code: bad arguments, the version and the help are answered
 * on the console, and other runs go to GameApp.Run.
 */
namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            // Comes before any console output, because the runtime opens its streams from the
            // standard handles on first use.
            WindowsConsole.AttachToParent();
        }

        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"{AppIdentity.CommandName}: {ex.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            Console.Error.WriteLine("Run with --help for what each flag does.");
            return ExitCode.Usage;
        }

        // Tested before help, so the version wins when both are asked for.
        if (options.ShowVersion)
        {
            Console.WriteLine(HelpText.VersionLine);
            return ExitCode.Success;
        }

        if (options.ShowHelp)
        {
            Console.Write(HelpText.Build(GameApp.DataFolderFor(options)));
            return ExitCode.Success;
        }

        return GameApp.Run(options);
    }
}
