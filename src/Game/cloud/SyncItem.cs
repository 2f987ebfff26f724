namespace Game;

/// <summary>
/// The base record of everything kept on the device and in the cloud: where its cloud row is and
/// which copies hold its current value. Every flag starts false and the id empty.
/// </summary>
public class SyncItem
{
    /// <summary>Id of the record's cloud row; empty until known.</summary>
    public string ObjectId = "";

    /// <summary>The device copy holds the current value.</summary>
    public bool Saved;

    /// <summary>The record needs no download: it came from the cloud, was confirmed, or was made on this device.</summary>
    public bool Downloaded;

    private bool m_uploaded;
    private bool m_upload_again;
    private bool m_uploading;

    /// <summary>The cloud copy holds the current value.</summary>
    public virtual bool Uploaded
    {
        get => m_uploaded;
        set => m_uploaded = value;
    }

    /// <summary>The value changed while an upload was in flight, so it stays not uploaded after that upload.</summary>
    public virtual bool UploadAgain
    {
        get => m_upload_again;
        set => m_upload_again = value;
    }

    /// <summary>An upload of this record is in flight.</summary>
    public virtual bool Uploading
    {
        get => m_uploading;
        set => m_uploading = value;
    }
}
