using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tarvex.App;

/// <summary>
/// The Windows build is a windowed program, so started from Explorer it opens no console window
/// beside the game. Started from a terminal it has no console of its own either: its output then
/// goes to the terminal it was started from, for the standard streams that lead nowhere. A stream
/// a script redirected (a pipe, a file) is left as it is; started from Explorer there is no
/// terminal to attach to and the output is dropped, as a windowed program's is.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    public static void AttachToParent()
    {
        bool outMissing = Missing(GetStdHandle(StdOutput));
        bool errMissing = Missing(GetStdHandle(StdError));
        if ((!outMissing && !errMissing) || !AttachConsole(AttachParentProcess))
        {
            return;
        }

        // Before the first write: the runtime opens its console streams from these handles on first use.
        if (outMissing)
        {
            _ = SetStdHandle(StdOutput, OpenConsoleOutput());
        }

        if (errMissing)
        {
            _ = SetStdHandle(StdError, OpenConsoleOutput());
        }
    }

    private static bool Missing(nint handle) => handle == 0 || handle == -1 || GetFileType(handle) == 0;

    private static nint OpenConsoleOutput() => CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
