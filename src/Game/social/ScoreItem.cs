using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One named best score with its device keys and its "GameScore_Android" row. The score is held in
/// the tamper-resistant integer type.
/// </summary>
public class ScoreItem : SyncItem
{
    public const string KeyPrefix = "scoreItem_";
    public const string UploadedSuffix = "_uploaded";
    public const string CreatedAtSuffix = "_createdAt";
    public const string ObjectIdSuffix = "_objectId";
    public const string TypeSuffix = "_type";

    /// <summary>Suffix of the entry that keeps a stored creation time which did not read back.</summary>
    public const string UnreadableSuffix = "_unreadable";

    public string Name = "";

    private SafeInt m_value;

    public ScoreTypes score_type = ScoreTypes.Events;

    /// <summary>When the score was first stored; the minimum date until known.</summary>
    public DateTime CreatedAt = DateTime.MinValue;

    /// <summary>Counts the changes of the score, so an upload can tell whether it still holds what it sent.</summary>
    private int m_changes;

    public ScoreItem()
    {
    }

    public ScoreItem(string name, ScoreTypes type, int value)
    {
        Name = name ?? "";
        score_type = type;
        m_value = value;
    }

    /// <summary>The score; it reads and writes like a plain int.</summary>
    public int value
    {
        get => m_value;
        set
        {
            m_value = value;
            m_changes++;
        }
    }

    /// <summary>The device key of the score itself.</summary>
    public static string DeviceKey(string prefix, string name) => (prefix ?? "") + KeyPrefix + name;

    /// <summary>The form the creation time is stored in; it reads back exactly.</summary>
    public static string DateText(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Writes the five device keys, marks the item saved and, when asked, flushes the encrypted store.</summary>
    public void SaveOnDevice(string prefix, bool saveAfterWrite)
    {
        string key = DeviceKey(prefix, Name);
        SecurePrefs.SetInt(key, value);
        SecurePrefs.SetBool(key + UploadedSuffix, Uploaded);
        SecurePrefs.SetString(key + CreatedAtSuffix, DateText(CreatedAt));
        SecurePrefs.SetString(key + ObjectIdSuffix, ObjectId ?? "");
        SecurePrefs.SetInt(key + TypeSuffix, (int)score_type);
        Saved = true;
        if (saveAfterWrite)
            SecurePrefs.Save();
    }

    /// <summary>The item stored under that name: saved, with its score, row id, uploaded flag and type.</summary>
    public static ScoreItem LoadFromDevice(string name, string prefix) => LoadFromDevice(name, prefix, out _);

    /// <summary>
    /// As <see cref="LoadFromDevice(string, string)"/>; <paramref name="readable"/> is false when the
    /// stored creation time of an <see cref="ScoreTypes.Events"/> item did not read back. Its text is
    /// then kept aside (<see cref="UnreadableSuffix"/>) and logged, and the item lives on from now.
    /// </summary>
    public static ScoreItem LoadFromDevice(string name, string prefix, out bool readable)
    {
        readable = true;
        string key = DeviceKey(prefix, name);
        var item = new ScoreItem
        {
            Name = name,
            m_value = SecurePrefs.GetInt(key, 0),
            ObjectId = SecurePrefs.GetString(key + ObjectIdSuffix, ""),
            Uploaded = SecurePrefs.GetBool(key + UploadedSuffix, true),
            score_type = (ScoreTypes)SecurePrefs.GetInt(key + TypeSuffix, (int)ScoreTypes.Events),
            Saved = true,
        };
        if (item.score_type != ScoreTypes.Events)
            return item;
        string text = SecurePrefs.GetString(key + CreatedAtSuffix, DateText(DateTime.MinValue));
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var created))
        {
            readable = false;
            SecurePrefs.SetString(key + CreatedAtSuffix + UnreadableSuffix, text);
            Log.Error("Score store: the creation time of " + name + " does not read back (" + text + "); it was kept aside as "
                + key + CreatedAtSuffix + UnreadableSuffix + " and the score lives on from now");
            created = DateTime.MinValue;
        }
        item.CreatedAt = created;
        if (created == DateTime.MinValue)
        {
            item.CreatedAt = InternetTime.UTCNow;
            SecurePrefs.SetString(key + CreatedAtSuffix, DateText(item.CreatedAt));
        }
        return item;
    }

    /// <summary>Deletes the five device keys.</summary>
    public void DeleteFromDevice(string prefix) => DeleteFromDevice(prefix, Name);

    /// <summary>Deletes the five device keys of the item of that name.</summary>
    public static void DeleteFromDevice(string prefix, string name)
    {
        string key = DeviceKey(prefix, name);
        SecurePrefs.DeleteKey(key);
        SecurePrefs.DeleteKey(key + UploadedSuffix);
        SecurePrefs.DeleteKey(key + CreatedAtSuffix);
        SecurePrefs.DeleteKey(key + ObjectIdSuffix);
        SecurePrefs.DeleteKey(key + TypeSuffix);
    }

    /// <summary>
    /// Inserts the row (no row id yet) or updates the item's row. The caller polls the answer on the
    /// main thread (<see cref="ScoreUpload.Poll"/>), which applies it and then calls <paramref name="done"/>.
    /// </summary>
    public ScoreUpload SaveToDB(DBObject row, Action? done)
    {
        ArgumentNullException.ThrowIfNull(row);
        var upload = new ScoreUpload(this, done, m_changes, inserting: string.IsNullOrEmpty(ObjectId));
        if (upload.Inserting)
        {
            row.Remove(DBObject.ObjectIdKey);
            CloudDBAdapter.InsertDBObjectWithIdRes(DBTableName.GameScore, row, upload.Inserted.Complete);
        }
        else
        {
            row[DBObject.ObjectIdKey] = ObjectId;
            CloudDBAdapter.UpdateDBObject(DBTableName.GameScore, row, upload.Updated.Complete);
        }
        return upload;
    }

    /// <summary>The answer of an upload, applied on the main thread.</summary>
    internal void ApplyUpload(ScoreUpload upload)
    {
        bool succeeded;
        if (upload.Inserting)
        {
            string id = upload.Inserted.Result.Value ?? "";
            succeeded = id.Length > 0;
            if (succeeded)
            {
                if (score_type == ScoreTypes.Events)
                    CreatedAt = InternetTime.UTCNow;
                ObjectId = id;
            }
        }
        else
        {
            var result = upload.Updated.Result;
            succeeded = result.Value;
            if (!succeeded && result.RowNotFound)
            {
                // The row is gone (an account merge elsewhere deletes rows): the next pass inserts a new one.
                Log.Warning("Score store: the cloud row " + ObjectId + " of " + Name + " no longer exists; the score goes up as a new row");
                ObjectId = "";
                Saved = false;
            }
        }
        if (!succeeded)
            return;
        Downloaded = true;
        Saved = false;
        // A score that rose while this upload was in flight stays not uploaded, so the next pass sends it.
        if (m_changes == upload.SentChanges)
            Uploaded = true;
    }
}

/// <summary>One upload of a score item in flight: the request records, and the step that applies the answer.</summary>
public sealed class ScoreUpload
{
    private readonly ScoreItem m_item;
    private readonly Action? m_done;
    private bool m_finished;

    internal ScoreUpload(ScoreItem item, Action? done, int sentChanges, bool inserting)
    {
        m_item = item;
        m_done = done;
        SentChanges = sentChanges;
        Inserting = inserting;
    }

    internal CloudDBRequest<string> Inserted { get; } = new();

    internal CloudDBRequest<bool> Updated { get; } = new();

    internal int SentChanges { get; }

    /// <summary>The upload inserts a new row (the item had no row id).</summary>
    public bool Inserting { get; }

    /// <summary>The answer has been applied and the completion called.</summary>
    public bool Finished => m_finished;

    /// <summary>Main thread: applies the answer once it is in; true when the upload has finished.</summary>
    public bool Poll()
    {
        if (m_finished)
            return true;
        if (!(Inserting ? Inserted.IsDone : Updated.IsDone))
            return false;
        m_finished = true;
        try
        {
            m_item.ApplyUpload(this);
        }
        finally
        {
            m_done?.Invoke();
        }
        return true;
    }
}
