namespace Engine.Cloud;

/// <summary>
/// The embedded cloud database of a data folder is open elsewhere: in another host or process on the
/// same data folder, or a second time in this one. The message names the folder.
/// </summary>
public sealed class CloudDatabaseInUseException : IOException
{
    public CloudDatabaseInUseException(string dataFolder, Exception? inner = null)
        : base("the cloud database in the data folder " + dataFolder + " is in use by another opener"
            + " (another run or host on the same data folder); close it or use another data folder", inner)
    {
        DataFolder = dataFolder;
    }

    /// <summary>The full path of the data folder whose database is in use.</summary>
    public string DataFolder { get; }
}
