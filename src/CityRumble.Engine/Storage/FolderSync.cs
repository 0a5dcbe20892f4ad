using System.Runtime.InteropServices;

namespace CityRumble.Engine.Storage;

/// <summary>Flushes a folder's entries (a rename into it) to the disk; .NET opens no handle on a folder.</summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>Best effort on Unix; Windows journals the rename with the file and has nothing to do here.</summary>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        int fd;
        try
        {
            fd = Open(folder, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library by another name: the file itself is on the disk already.
            return;
        }

        if (fd < 0)
        {
            throw new IOException($"cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"cannot flush the folder {folder} to the disk (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
