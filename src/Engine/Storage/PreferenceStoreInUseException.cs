namespace Engine;

/// <summary>
/// A preference store's file is open elsewhere: in another store of this process or in another
/// process on the same data folder. The message names the file.
/// </summary>
public sealed class PreferenceStoreInUseException : IOException
{
    public PreferenceStoreInUseException(string filePath, Exception? inner = null)
        : base("the preference file " + filePath + " is in use by another opener"
            + " (another store, run or host on the same data folder); close it or use another data folder", inner)
    {
        FilePath = filePath;
    }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }
}
