using System.Runtime.InteropServices;

namespace CityRumble.Desktop.Audio;

/// <summary>
/// Runs a native call with the process's standard error sent to /dev/null: the sound libraries print dozens
/// of lines of their own when there is no device, before the game says so in one.
/// </summary>
internal static class QuietStderr
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void Run(Action call)
    {
        if (OperatingSystem.IsWindows())
        {
            call();
            return;
        }

        int saved = -1;
        int sink = -1;
        try
        {
            saved = Dup(StandardError);
            sink = Open("/dev/null", WriteOnly);
            if (saved < 0 || sink < 0 || Dup2(sink, StandardError) < 0)
            {
                call();
                return;
            }

            try
            {
                call();
            }
            finally
            {
                _ = Dup2(saved, StandardError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Close(saved);
            }

            if (sink >= 0)
            {
                _ = Close(sink);
            }
        }
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
