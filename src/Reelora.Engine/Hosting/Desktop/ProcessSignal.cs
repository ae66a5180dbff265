using System.Runtime.InteropServices;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Asks a child program to stop the way Ctrl+C in a terminal would, so it can clean up (remove a
/// half-written file) and exit by itself; <see cref="System.Diagnostics.Process.Kill()"/> gives it no chance to.
/// </summary>
public static partial class ProcessSignal
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>Sends SIGINT to the process <paramref name="pid"/>; false when it is gone or the system has no such signal.</summary>
    public static bool Interrupt(int pid)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        return Kill(pid, SigInt) == 0;
    }

    /// <summary>
    /// Sends SIGTERM: for a child that started with SIGINT ignored (it inherits that from a parent
    /// run as a background job), which still lets it clean up; false when it is gone.
    /// </summary>
    public static bool Terminate(int pid)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        return Kill(pid, SigTerm) == 0;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
