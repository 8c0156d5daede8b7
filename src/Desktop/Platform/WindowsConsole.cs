using System.Runtime.InteropServices;

namespace CouchClash.Desktop.Platform;

/// <summary>
/// The Windows release is a window program, so a double click opens no console beside the game. Started
/// from a console (for --version or --help), it writes into that one instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        // Fails harmlessly when there is no parent console or the program already has one.
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
