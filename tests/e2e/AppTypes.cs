using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.Engine;

namespace Tarvex.E2E.Tests;

internal static class AppTypes
{
    // Content names the executable's own components. The game lets it at boot; tests that read content
    // without booting the game need the same before any of them runs.
#pragma warning disable CA2255 // a test assembly's set-up, not a library's
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Include() => ProjectTypes.Include(typeof(GameBoot).Assembly);
}
