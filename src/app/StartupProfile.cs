using System.Runtime;
using Tarvex.Engine;
using Tarvex.Engine.Storage;

namespace Tarvex.App;

/// <summary>
/// The runtime's start-up profile: every run records which methods it compiled, and the next run
/// compiles them ahead on another core from its first instant, so the boot, the first level and
/// the first trench cut find most of their code ready. It serves the build that compiles our code
/// at run time (`dotnet run`); a published build is compiled ahead and switches it off
/// (`Tarvex.StartupProfile` in Publish.props), so each build has one start-up mechanism. A missing or
/// unwritable folder only means no profile.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Whether this build uses the profile (every build but a published one).</summary>
    public static bool Enabled => !AppContext.TryGetSwitch("Tarvex.StartupProfile", out bool on) || on;

    public static void Start(string folder)
    {
        if (!Enabled)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }

        // The runtime writes the profile itself and would follow a link planted at its name.
        string path = Path.Combine(folder, FileName);
        if (DataFile.IsSymbolicLink(path))
        {
            Log.Warning($"No start-up profile: {DataFile.LinkRefused(path)}.");
            return;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
