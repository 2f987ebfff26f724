namespace Game;

/// <summary>
/// The player's best scores by name: a static façade over <see cref="Current"/>, its device copy and
/// its rows in "GameScore_Android". Every write keeps the higher score unless told to overwrite.
/// </summary>
public static partial class ScorePrefs
{
    /// <summary>Days that a daily-event score lives.</summary>
    public const int event_scores_lifetime = 10;

    /// <summary>League number to name.</summary>
    public static readonly IReadOnlyDictionary<int, string> LeagueNames = new Dictionary<int, string>
    {
        [1] = "Gold",
        [2] = "Silver",
        [3] = "Bronze",
    };

    /// <summary>The player's list.</summary>
    public static ScoreList Current = new("");

    /// <summary>The rows just downloaded, until they are merged.</summary>
    public static ScoreList DbList = new(true);

    /// <summary>Raised when the current list has been replaced or refreshed from the cloud.</summary>
    public static event DataLoadedEventHandler? ScoreDataReloaded;

    public static int GetInt(string key) => Current.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => Current.GetInt(key, defaultValue);

    public static int GetInt(ScoreTypes type) => Current.GetInt(type, 0);

    public static int GetInt(ScoreTypes type, int defaultValue) => Current.GetInt(type, defaultValue);

    public static void SetInt(string key, ScoreTypes _score_type, int value) => Current.SetInt(key, _score_type, value, false);

    public static void SetInt(string key, ScoreTypes _score_type, int value, bool overwriteValue) =>
        Current.SetInt(key, _score_type, value, overwriteValue);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static List<string> GetAllKeys() => Current.GetAllKeys();

    public static bool LoadItemsFromDevice(bool downloaded) => Current.LoadItemsFromDevice(downloaded);

    public static void SaveItemsOnDevice() => Current.SaveItemsOnDevice(false);

    /// <summary>Deletes the whole device copy and empties the list.</summary>
    public static void ClearAllItems()
    {
        Current ??= new ScoreList("");
        Current.ClearAllItems();
    }

    /// <summary>
    /// Makes <paramref name="scoreList"/> the player's list: loaded, auto-saved, not uploading. Its
    /// device copy is written before the keys of the old list are deleted, then <see cref="ScoreDataReloaded"/> is raised.
    /// </summary>
    public static void ReplaceData(ScoreList scoreList)
    {
        ArgumentNullException.ThrowIfNull(scoreList);
        var previous = Current;
        previous.LoadItemsFromDevice(true);
        scoreList.LoadedFromDevice = true;
        scoreList.AutoSaveOnDevice = true;
        scoreList.Uploading = false;
        Current = scoreList;
        if (!ReferenceEquals(previous, scoreList))
            scoreList.ReplaceDeviceCopy(previous);
        else
            scoreList.SaveItemsOnDevice(false);
        OnScoreDataReloaded();
    }

    public static void OnScoreDataReloaded() => ScoreDataReloaded?.Invoke();

    public static string PlayerObjectId
    {
        get => Current.PlayerObjectId;
        set => Current.PlayerObjectId = value ?? "";
    }

    public static bool Uploading
    {
        get => Current.Uploading;
        set => Current.Uploading = value;
    }

    public static bool LoadedFromDevice
    {
        get => Current.LoadedFromDevice;
        set => Current.LoadedFromDevice = value;
    }

    public static bool Downloaded
    {
        get => Current.Downloaded;
        set => Current.Downloaded = value;
    }

    public static bool Uploaded
    {
        set => Current.Uploaded = value;
    }

    public static bool LocalDataChanged => Current.LocalDataChanged;

    public static bool LocalDataDownloaded => Current.LocalDataDownloaded;

    public static bool LocalDataSaved => Current.LocalDataSaved;

    /// <summary>The run's start state: a fresh, unread player list and no subscribers.</summary>
    public static void ResetStatics()
    {
        Current = new ScoreList("");
        DbList = new ScoreList(true);
        ScoreDataReloaded = null;
    }
}
