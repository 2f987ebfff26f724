namespace Engine;

/// <summary>
/// Folders and files that only the user running the game may read: credentials, the encrypted stores
/// and the cloud database live there, and the stores' key obscures their bytes but protects nothing
/// from another local user. On systems with file modes a folder made here is 0700 and a file 0600;
/// elsewhere the platform's defaults hold.
/// </summary>
public static class PrivateFiles
{
    /// <summary>Owner read and write.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner read, write and search.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    private static bool HasModes => !OperatingSystem.IsWindows();

    /// <summary>
    /// Makes <paramref name="path"/> and any missing parents, each new one owner-only. A folder that
    /// is there already keeps its mode: it may be a shared one the user chose.
    /// </summary>
    public static void CreateFolder(string path)
    {
        if (!HasModes)
        {
            Directory.CreateDirectory(path);
            return;
        }
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            return;
        string? parent = Path.GetDirectoryName(full);
        if (parent is not null && !Directory.Exists(parent))
            CreateFolder(parent);
        Directory.CreateDirectory(full, FolderMode);
    }

    /// <summary>
    /// Makes <paramref name="path"/> owner-only when it is not already (a file made before the rule).
    /// A file whose mode cannot be changed is logged and left as it is: it still reads and writes.
    /// </summary>
    public static void Restrict(string path)
    {
        if (!HasModes)
            return;
        try
        {
            if (!File.Exists(path))
                return;
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~FileMode) != 0)
                File.SetUnixFileMode(path, mode & FileMode);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The file " + path + " could not be made readable by its owner alone: " + ex.Message);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> as <see cref="FileStream"/> does, the file owner-only whether it
    /// was made now or found.
    /// </summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096,
        FileOptions options = FileOptions.None) =>
        Open(path, Settings(mode, access, share, bufferSize, options));

    /// <summary>The settings <see cref="Open(string, FileStreamOptions)"/> takes, for an opener that opens the same way again and again.</summary>
    public static FileStreamOptions Settings(System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096,
        FileOptions options = FileOptions.None)
    {
        var settings = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = options };
        if (HasModes && mode is System.IO.FileMode.CreateNew or System.IO.FileMode.Create or System.IO.FileMode.OpenOrCreate)
            settings.UnixCreateMode = FileMode;
        return settings;
    }

    /// <summary>Opens <paramref name="path"/> with settings made by <see cref="Settings"/>, the file owner-only whether it was made now or found.</summary>
    public static FileStream Open(string path, FileStreamOptions settings)
    {
        var stream = new FileStream(path, settings);
        if (HasModes && (settings.Access & FileAccess.Write) != 0)
        {
            try
            {
                var current = File.GetUnixFileMode(stream.SafeFileHandle);
                if ((current & ~FileMode) != 0)
                    File.SetUnixFileMode(stream.SafeFileHandle, current & FileMode);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        return stream;
    }
}
