using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Makes the disk hold a folder's entries (a file moved into it, one moved over another). The runtime
/// can flush a file but not a folder, so on systems with file modes the folder is opened and flushed
/// through the C library; elsewhere the file system keeps its entries by itself and nothing is done.
/// </summary>
internal static class FolderFlush
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;

    /// <summary>Flushes <paramref name="folder"/>'s entries to the disk.</summary>
    /// <exception cref="IOException">The folder could not be opened or flushed.</exception>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        int fd = Open(folder, ReadOnly | CloseOnExec);
        if (fd < 0)
            throw Failure("opened", folder);
        try
        {
            if (Fsync(fd) != 0)
                throw Failure("flushed", folder);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static IOException Failure(string what, string folder) =>
        new("The folder " + folder + " could not be " + what + " (error " + Marshal.GetLastPInvokeError().ToString(System.Globalization.CultureInfo.InvariantCulture) + ").");

    // Plain imports: the engine allows no unsafe code, which the generated kind needs.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
