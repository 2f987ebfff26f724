namespace Engine;

/// <summary>
/// The platform's exclusive lock that a data file's one opener holds, on a lock file beside it or on
/// the file itself: a second open in this process is refused as well, and the system lets go when a
/// process ends, however it ends. Shared by the stores that keep state beside their file in memory.
/// The file is made owner-only.
/// </summary>
internal static class FileOpenerLock
{
    /// <summary>
    /// Holds <paramref name="lockPath"/> (created when missing) for this opener alone; null when
    /// another opener holds it, with the platform's refusal in <paramref name="refusal"/>.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be made at all (no folder, a read-only disk).</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file may not be made or opened.</exception>
    public static FileStream? TryTake(string lockPath, out IOException? refusal)
    {
        refusal = null;
        try
        {
            return PrivateFiles.Open(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException exception) when (IsHeldElsewhere(exception))
        {
            refusal = exception;
            return null;
        }
    }

    // Only the platform's "locked by another opener" counts: a sharing or lock violation on Windows,
    // EWOULDBLOCK from flock elsewhere. A disk that refuses the file is another failure, told as such.
    private static bool IsHeldElsewhere(IOException exception)
    {
        if (exception is FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
            return false;
        int code = exception.HResult;
        if (OperatingSystem.IsWindows())
            return (code & 0xFFFF) is 32 or 33;
        return code == (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? 11 : 35);
    }
}
