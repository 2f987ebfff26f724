using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The persistent owner of the campaign: the mission table, the old-score caps, the mission-part
/// tuning components (its children) in campaign order, the unlock frontier, the last played event,
/// the current mission and part, and the loading of missions and of the main menu. Nearly all of it
/// is static; the one component owns the tuning components, runs the tuning check and receives the
/// tuning, reconnection and merge notices.
/// </summary>
public class Missions : Behaviour
{
    public const string c_loading_screen_scene_name = "Ironhawk_2_x_Loading_Screen";
    public const string c_part_scene_infix = "_Part_";
    public const string c_key_last_played_type = "last_played_type_150";
    public const string c_key_last_played_event_id = "last_played_event_id_150";
    public const string c_key_last_played_daily_event_id = "last_played_daily_event_id_150";
    public const string c_key_game_completed = "game_completed";
    public const string c_key_tutorial_finished = "tutorial_finished";
    public const string c_key_last_league = "last_league";
    public const string c_key_locked_mission_visibility = "s_locked_mission_visibility";

    public static Missions? s_instance;

    /// <summary>The tuning components in campaign order; none until they are collected.</summary>
    public static MissionPartData[]? s_mission_part_list;

    /// <summary>The mission to load next (the current mission while one is played).</summary>
    public static MissionId s_mission_id = MissionId.BERLIN_2;

    /// <summary>Its part number.</summary>
    public static int s_mission_part = 1;

    /// <summary>The difficulty of the event chosen in the menu.</summary>
    public static eDifficulty s_mission_difficulty_HACK = eDifficulty.EASY;

    /// <summary>The unlock frontier: the furthest campaign part the player may play, always at easy.</summary>
    public static LastPlayedMissionPart s_unlocked_arcade = new(LastPlayedMissionPart.c_unlocked_suffix);

    public static string s_default_event_id = "B2_1_D1";
    public static string s_last_played_event_id = "B2_1_D1";
    public static string s_last_played_daily_event_id = "B2_1_D1";
    public static LastPlayedType s_last_played_type = LastPlayedType.LPT_STATIC_EVENT;
    public static string s_last_played_event_name = "";

    /// <summary>The last part of the campaign; taken in place of the frontier once it is <see cref="MissionId.GAME_COMPLETED"/>.</summary>
    public static MissionPart s_last_campaign_mission = new(MissionId.JAPAN_1, 2, eDifficulty.EASY);

    public static int s_last_campaign_mission_ix = 21;

    /// <summary>Survival stays locked until the frontier passes this index.</summary>
    public static int s_survival_locked_mission_ix = 2;

    /// <summary>Daily events stay locked until the frontier passes this index.</summary>
    public static int s_daily_events_locked_mission_ix = 1;

    public static LockedMissionVisibility s_locked_mission_visibility = LockedMissionVisibility.LMV_NONE;

    /// <summary>The main menu is (being) shown.</summary>
    public static bool s_main_menu_loaded;

    public static string s_main_menu_scene_name = "IH2_Menu_China";

    public static MissionInfo[] s_mission_info_list = CreateMissionInfoList();

    public static FixScoreInfo[] s_fix_score_info_list = CreateFixScoreInfoList();

    private static readonly Comparer<MissionPartData> s_order_comparer = Comparer<MissionPartData>.Create(MissionsOrderComparer);

    // Component life.

    protected override void Awake()
    {
        if (s_instance && !ReferenceEquals(s_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        ReloadMissionsPartData();
    }

    /// <summary>
    /// Collects the active tuning components below this object, sorts them by object name into
    /// campaign order and gives each its order index (counted per difficulty block) and identifier hash.
    /// </summary>
    public virtual void ReloadMissionsPartData()
    {
        var sorted = GetComponentsInChildren<MissionPartData>(false).OrderBy(d => d, s_order_comparer).ToArray();
        var previous = eDifficulty.EASY;
        int ix = 0;
        foreach (var data in sorted)
        {
            var part = data.mission_part;
            if (part.difficulty != previous)
            {
                ix = 0;
                previous = part.difficulty;
            }
            part.order_ix = ix++;
            data.hash_code = GetIdentifierHash(part.GetIdentifier());
        }
        s_mission_part_list = sorted;
    }

    protected override void Start()
    {
        GameDataWrapper.LoadItemsFromDevice();
        if (!GameDataWrapper.DataLoading)
            StartRoutine(GameDataWrapper.CheckVersionAndUpdateCR(false));
        UpdateFromGameData();
        GameDataWrapper.GameDataUpdated += UpdateFromGameData;
        CloudPrefsWrapper.GetMissionPartIxFromEncodedId += GetMissionPartIxFromEncodedId;
        ConnectionChecker.InternetReconnected += OnInternetReconnect;
    }

    protected override void OnDestroy()
    {
        GameDataWrapper.GameDataUpdated -= UpdateFromGameData;
        CloudPrefsWrapper.GetMissionPartIxFromEncodedId -= GetMissionPartIxFromEncodedId;
        ConnectionChecker.InternetReconnected -= OnInternetReconnect;
    }

    /// <summary>The connection came back: reload the tuning copy, check the version again unless done, refresh the readers.</summary>
    public virtual void OnInternetReconnect()
    {
        GameDataWrapper.LoadItemsFromDevice();
        if (!GameDataWrapper.DataLoading && !GameDataWrapper.DataDownloaded)
            StartRoutine(GameDataWrapper.CheckVersionAndUpdateCR(false));
        UpdateFromGameData();
    }

    /// <summary>
    /// Applies the remote tuning: each table entry with an item named by its identifier is reset to
    /// the code defaults and filled from the item (the others keep their values); then every tuning
    /// reader that exists refreshes itself, and the locked-event visibility is read.
    /// </summary>
    public virtual void UpdateFromGameData()
    {
        var list = s_mission_part_list;
        if (list is not null)
        {
            foreach (var data in list)
            {
                if (!data)
                    continue;
                var item = GameDataWrapper.GetItem(data.mission_part.GetIdentifier());
                if (item is null)
                    continue;
                data.InitDefaults();
                data.Deserialize(item);
            }
        }
        if (PlayerInventory.s_instance is { IsDestroyed: false } inventory)
            inventory.UpdateFromGameData();
        if (player_controller.s_instance is { IsDestroyed: false } player)
            player.UpdateFromGameData();
        if (BillingSystem.s_instance is { IsDestroyed: false } billing)
            billing.UpdateFromGameData();
        if (IsMainMenuLoaded() && GuiEvents.s_instance is { IsDestroyed: false } events)
            events.OnEventsReloaded(true);
        s_locked_mission_visibility = (LockedMissionVisibility)GameDataWrapper.DeserializeKey(c_key_locked_mission_visibility, (int)s_locked_mission_visibility);
        VekAds.UpdateFromGameData();
    }

    /// <summary>The campaign order index of the part an encoded id names; -1 for an id or part not in the table.</summary>
    public virtual int GetMissionPartIxFromEncodedId(int _encoded_id)
    {
        var decoder = new LastPlayedMissionPart("dummy");
        if (!decoder.DecodeMissionId(_encoded_id))
            return -1;
        return GetMissionPartIx(decoder);
    }

    // Mission table.

    public static bool IsMainMenuLoaded() => s_main_menu_loaded;

    /// <summary>Orders tuning components by object name, ordinal, ignoring case.</summary>
    public static int MissionsOrderComparer(MissionPartData _a, MissionPartData _b) =>
        string.Compare(_a.SceneObject.Name, _b.SceneObject.Name, StringComparison.OrdinalIgnoreCase);

    /// <summary>The first row of the mission table for the mission; none without one.</summary>
    public static MissionInfo? GetMissionInfo(MissionId _mission_id)
    {
        foreach (var info in s_mission_info_list)
        {
            if (info.mission_id == _mission_id)
                return info;
        }
        return null;
    }

    /// <summary>"name - subtitle" of a table row; the caller passes a valid row index.</summary>
    public static string GetMissionName(int _ix) => s_mission_info_list[_ix].mission_name + " - " + s_mission_info_list[_ix].mission_name_2;

    public static MissionId GetMissionID(int _ix) => s_mission_info_list[_ix].mission_id;

    /// <summary>A stable hash of an identifier text (the same in every run), cached in the tuning components.</summary>
    public static int GetIdentifierHash(string _identifier)
    {
        uint hash = 2166136261;
        foreach (char c in _identifier)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    // Campaign order and the unlock frontier.

    /// <summary>The list index of the first entry equal to (mission, part, easy); -1 without a list or entry.</summary>
    public static int GetMissionPartIx(MissionId _mission_id, int _mission_part)
    {
        var list = s_mission_part_list;
        if (list is null)
            return -1;
        for (int i = 0; i < list.Length; i++)
        {
            var data = list[i];
            if (data && data.mission_part.IsEqualTo(_mission_id, _mission_part, eDifficulty.EASY))
                return i;
        }
        return -1;
    }

    /// <summary>The part's cached order index, looked up and cached when not yet known (a -1 result is looked up again next time).</summary>
    public static int GetMissionPartIx(MissionPart _mission_part)
    {
        if (_mission_part.order_ix != -1)
            return _mission_part.order_ix;
        _mission_part.order_ix = GetMissionPartIx(_mission_part.mission_id, _mission_part.mission_part);
        return _mission_part.order_ix;
    }

    /// <summary>The frontier index.</summary>
    public static int GetUnlockedMissionPartIx() => GetMissionPartIx(s_unlocked_arcade);

    public static bool IsSurvivalUnlocked() => GetUnlockedMissionPartIx() > s_survival_locked_mission_ix;

    public static bool IsDailyEventsPlayingUnlocked() => GetUnlockedMissionPartIx() > s_daily_events_locked_mission_ix;

    /// <summary>Purchase and video offers: always outside the tutorial, inside it only past the first part.</summary>
    public static bool IsIAPUnlocked() => !globals.s_tutorial || GetUnlockedMissionPartIx() > 0;

    public static bool IsMissionPartUnlocked(MissionPart _mission_part)
    {
        if (_mission_part.mission_id == MissionId.SURVIVAL_JAPAN_1)
            return IsSurvivalUnlocked();
        return GetUnlockedMissionPartIx() >= GetMissionPartIx(_mission_part);
    }

    public static bool IsMissionPartPassed(MissionPart _mission_part)
    {
        if (_mission_part.mission_id == MissionId.SURVIVAL_JAPAN_1)
            return IsSurvivalUnlocked();
        return GetMissionPartIx(_mission_part) < GetUnlockedMissionPartIx();
    }

    /// <summary>The first table entry equal in all three fields; none without a list or match.</summary>
    public static MissionPartData? GetMissionPartData(MissionId _mission_id, int _mission_part, eDifficulty _difficulty)
    {
        var list = s_mission_part_list;
        if (list is null)
            return null;
        foreach (var data in list)
        {
            if (data && data.mission_part.IsEqualTo(_mission_id, _mission_part, _difficulty))
                return data;
        }
        return null;
    }

    /// <summary>
    /// The table entry named by a mission-part identifier; none without a list, for an empty text or
    /// no match. The cached hash picks the candidates, the identifier text decides.
    /// </summary>
    public static MissionPartData? GetMissionPartData(string _identifier)
    {
        var list = s_mission_part_list;
        if (list is null || string.IsNullOrEmpty(_identifier))
            return null;
        int hash = GetIdentifierHash(_identifier);
        foreach (var data in list)
        {
            if (data && data.hash_code == hash && string.Equals(data.mission_part.GetIdentifier(), _identifier, StringComparison.Ordinal))
                return data;
        }
        return null;
    }

    /// <summary>
    /// The tuning of the part being played: the playing event's own, else that of the event the
    /// result screen still holds, else the table entry at the menu's difficulty.
    /// </summary>
    public static MissionPartData? GetActiveMissionPartData()
    {
        var data = Achievements.GetPlayingEventMissionPartData();
        if (!data && GuiVictory.s_played_event_ptr is { IsDestroyed: false } played)
            data = played.GetMissionPartData(s_mission_id, s_mission_part, globals.s_difficulty);
        if (!data)
            data = GetMissionPartData(s_mission_id, s_mission_part, s_mission_difficulty_HACK);
        return data ? data : null;
    }

    /// <summary>
    /// The entry after the given campaign part (its three fields match an entry at index 0 to
    /// <see cref="s_last_campaign_mission_ix"/>); none after the campaign or without a list.
    /// </summary>
    public static MissionPartData? GetNextMissionPart(MissionPart _mission_part)
    {
        var list = s_mission_part_list;
        if (list is null || s_last_campaign_mission_ix >= list.Length)
            return null;
        for (int i = 0; i <= s_last_campaign_mission_ix; i++)
        {
            var data = list[i];
            if (data && data.mission_part.IsEqualTo(_mission_part))
                return i + 1 < list.Length ? list[i + 1] : null;
        }
        return null;
    }

    /// <summary>
    /// After a won campaign part: moves the frontier to the next part (at easy, saved) and answers
    /// it; none, changing nothing, when there is no next part or it is already unlocked.
    /// </summary>
    public static MissionPartData? UnlockNextMission(MissionPart _mission_part)
    {
        var next = GetNextMissionPart(_mission_part);
        if (next is null || IsMissionPartUnlocked(next.mission_part))
            return null;
        int ix = GetMissionPartIx(_mission_part);
        if (ix != -1)
            VekAnalytics.PostEvent("Mission", "Mission_" + (ix + 1).ToString(CultureInfo.InvariantCulture) + "_" + _mission_part.GetIdentifier(), "Passed", 1);
        next.mission_part.ArcadeUnlock();
        return next;
    }

    /// <summary>An old stored score of a campaign part, capped by its row (easy parts only).</summary>
    public static int FixMissionOldScore(MissionPart _mission_part, int _score)
    {
        foreach (var cap in s_fix_score_info_list)
        {
            if (_mission_part.IsEqualTo(cap.mission_id, cap.mission_part, eDifficulty.EASY))
                return Math.Min(_score, cap.max_score);
        }
        return _score;
    }

    // Last played state.

    /// <summary>While an event is played: remembers it as the last played one and marks its difficulty on its easy variant.</summary>
    public static void SaveLastPlayedMissionPart()
    {
        if (Achievements.s_event_playing is not { IsDestroyed: false } playing)
            return;
        bool is_static = playing.IsStaticEvent();
        s_last_played_type = is_static ? LastPlayedType.LPT_STATIC_EVENT : LastPlayedType.LPT_DAILY_EVENT;
        CloudPrefsWrapper.SetInt(c_key_last_played_type, (int)s_last_played_type);
        var identifier = playing.GetIdentifier();
        if (is_static)
        {
            s_last_played_event_id = identifier;
            CloudPrefsWrapper.SetString(c_key_last_played_event_id, identifier);
        }
        else
        {
            s_last_played_daily_event_id = identifier;
            CloudPrefsWrapper.SetString(c_key_last_played_daily_event_id, identifier);
        }
        s_last_played_event_name = playing.GetLocalizedName();
        if (Achievements.GetEvent(playing.GetIdentifierWithDifficulty(0)) is not { IsDestroyed: false } easy)
            return;
        easy.ClearEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_EASY);
        easy.ClearEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM);
        easy.ClearEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_HARD);
        if (playing.HasEventFlag(EventFlag.EF_DIF_MEDIUM))
            easy.SetEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM);
        else if (playing.HasEventFlag(EventFlag.EF_DIF_HARD))
            easy.SetEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_HARD);
        else
            easy.SetEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_EASY);
        easy.SaveFlags();
    }

    /// <summary>
    /// Reads the last played event and the frontier from the cloud-synced store. A frontier naming
    /// no table entry falls back to the first part (not saved); the last campaign part of a
    /// completed game becomes <see cref="MissionId.GAME_COMPLETED"/> (saved). Decides the tutorial.
    /// </summary>
    public static void LoadLastPlayedMissionPart()
    {
        s_last_played_type = (LastPlayedType)CloudPrefsWrapper.GetInt(c_key_last_played_type, 0);
        s_last_played_event_id = CloudPrefsWrapper.GetString(c_key_last_played_event_id, s_default_event_id);
        s_last_played_daily_event_id = CloudPrefsWrapper.GetString(c_key_last_played_daily_event_id, s_default_event_id);

        var frontier = s_unlocked_arcade;
        frontier.SetMissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
        frontier.LoadState();
        if (s_mission_part_list is not null)
        {
            int ix = GetMissionPartIx(frontier.mission_id, frontier.mission_part);
            if (ix == -1)
            {
                frontier.SetMissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
                frontier.order_ix = 0;
            }
            else
            {
                frontier.order_ix = ix;
                if (frontier.IsEqualTo(MissionId.JAPAN_1, 2, eDifficulty.EASY) && CloudPrefsWrapper.GetInt(c_key_game_completed, 0) == 1)
                {
                    frontier.SetMissionPart(MissionId.GAME_COMPLETED, 1, eDifficulty.EASY);
                    frontier.order_ix = GetMissionPartIx(MissionId.GAME_COMPLETED, 1);
                    frontier.SaveState();
                }
            }
        }
        globals.s_tutorial = GetUnlockedMissionPartIx() == 0 && SecurePrefs.GetInt(c_key_tutorial_finished, 0) == 0;
    }

    // Loading.

    /// <summary>Loads the prepared mission (<see cref="s_mission_id"/>, <see cref="s_mission_part"/>) through the loading screen.</summary>
    public static bool LoadPreparedMission() => LoadMissionByID(s_mission_id, true);

    /// <summary>Loads the prepared mission; the loading screen calls it without a further loading screen.</summary>
    public static bool LoadPreparedMission(bool _has_loading_screen) => LoadMissionByID(s_mission_id, _has_loading_screen);

    public static bool LoadMissionByID(MissionId _mission_id) => LoadMissionByID(_mission_id, true);

    /// <summary>
    /// Loads the mission's scene for <see cref="s_mission_part"/> ("prefix_Part_n", else its single
    /// scene), or the loading screen first, which then loads the current mission: the requested
    /// mission becomes <see cref="s_mission_id"/>. A request while a direct load is under way is
    /// ignored. False when nothing is loaded: a load under way, no table row, or neither scene exists.
    /// </summary>
    public static bool LoadMissionByID(MissionId _mission_id, bool _has_loading_screen)
    {
        if (globals.s_inside_loading_level)
            return false;
        var info = GetMissionInfo(_mission_id);
        if (info is null)
            return false;
        // Without a player record (the menu's facade is gone in the loading screen and in levels) the
        // league is unknown: the one stored by the load that knew it stays, else bronze as at first.
        if (GlobalEx.player is not null || !SecurePrefs.HasKey(c_key_last_league))
            SecurePrefs.SetInt(c_key_last_league, SocialEx.GetPlayerLeague());
        var scene_name = GetMissionSceneName(info, s_mission_part);
        if (scene_name is null)
            return false;
        if (_has_loading_screen)
        {
            // The loading screen shows and loads the current mission, so the requested one becomes it.
            s_mission_id = _mission_id;
            Scenes.Load(c_loading_screen_scene_name);
        }
        else
        {
            globals.s_inside_loading_level = true;
            Scenes.Load(scene_name);
        }
        return true;
    }

    /// <summary>The scene that plays a part of a mission: its part scene, else its single scene; none when neither exists.</summary>
    public static string? GetMissionSceneName(MissionInfo _info, int _mission_part)
    {
        var part_scene = _info.scene_filename_part + c_part_scene_infix + _mission_part.ToString(CultureInfo.InvariantCulture);
        if (Scenes.Exists(part_scene))
            return part_scene;
        return Scenes.Exists(_info.scene_filename) ? _info.scene_filename : null;
    }

    /// <summary>Loads the main menu through the empty scene.</summary>
    public static void LoadMainMenu() => LoadMainMenu(true);

    public static void LoadMainMenu(bool _with_empty_scene)
    {
        s_main_menu_loaded = true;
        if (_with_empty_scene)
            GuiEmptyScene.LoadEmptySceneThenLevel(s_main_menu_scene_name);
        else
            Scenes.Load(s_main_menu_scene_name);
    }

    /// <summary>Every static back to its value at program start (a new run).</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_mission_part_list = null;
        s_mission_id = MissionId.BERLIN_2;
        s_mission_part = 1;
        s_mission_difficulty_HACK = eDifficulty.EASY;
        s_unlocked_arcade = new LastPlayedMissionPart(LastPlayedMissionPart.c_unlocked_suffix);
        s_default_event_id = "B2_1_D1";
        s_last_played_event_id = "B2_1_D1";
        s_last_played_daily_event_id = "B2_1_D1";
        s_last_played_type = LastPlayedType.LPT_STATIC_EVENT;
        s_last_played_event_name = "";
        s_last_campaign_mission = new MissionPart(MissionId.JAPAN_1, 2, eDifficulty.EASY);
        s_last_campaign_mission_ix = 21;
        s_survival_locked_mission_ix = 2;
        s_daily_events_locked_mission_ix = 1;
        s_locked_mission_visibility = LockedMissionVisibility.LMV_NONE;
        s_main_menu_loaded = false;
        s_main_menu_scene_name = "IH2_Menu_China";
        s_mission_info_list = CreateMissionInfoList();
        s_fix_score_info_list = CreateFixScoreInfoList();
    }

    private static MissionInfo[] CreateMissionInfoList() =>
    [
        new("Berlin 2", "Rain", "berlin_2", "berlin_2", MissionId.BERLIN_2, "Ironhawk_2_Berlin_2-3", "Ironhawk_2_Berlin_2"),
        new("Berlin 4", "City", "berlin_4", "berlin_4", MissionId.BERLIN_4, "Ironhawk_2_Berlin_4-4_b17_mission", "Ironhawk_2_Berlin_4"),
        new("Berlin 3", "Night", "berlin_3", "berlin_3", MissionId.BERLIN_3, "Ironhawk_2_Berlin_3-3", "Ironhawk_2_Berlin_3"),
        new("Berlin 3", "Under Sea", "berlin_3", "none", MissionId.BERLIN_3_UNDERGROUND, "Ironhawk_2_Berlin_3_Underground", "Ironhawk_2_Berlin_3_Underground"),
        new("Berlin 1", "Ufo", "berlin_1", "berlin_1", MissionId.BERLIN_1, "Ironhawk_2_Berlin_1-3", "Ironhawk_2_Berlin_1"),
        new("Berlin 4", "Underground", "berlin_4", "none", MissionId.BERLIN_4_UNDERGROUND, "Ironhawk_2_Berlin_4_Underground", "Ironhawk_2_Berlin_4_Underground"),
        new("Alps 1", "Tower", "alps_1", "alps_1", MissionId.ALPS_1, "Ironhawk_2_Alps_1-2", "Ironhawk_2_Alps_1"),
        new("Alps 2", "Crater", "alps_2", "alps_2", MissionId.ALPS_2, "Ironhawk_2_Alps_2-2", "Ironhawk_2_Alps_2"),
        new("Normandy 1", "D-Day", "normandy_1", "normandy_1", MissionId.NORMANDY_1, "Ironhawk_2_Normandy_1_3", "Ironhawk_2_Normandy_1"),
        new("Normandy 2", "Lighthouse", "normandy_2", "normandy_2", MissionId.NORMANDY_2, "Ironhawk_2_Normandy_2_3", "Ironhawk_2_Normandy_2"),
        new("Japan 1", "Robots", "japan_1", "japan_1", MissionId.JAPAN_1, "Ironhawk_2_Japan_1_3", "Ironhawk_2_Japan_1"),
        new("Japan 2", "Tokyo", "japan_2", "japan_2", MissionId.JAPAN_2, "Ironhawk_2_Japan_2_1", "Ironhawk_2_Japan_2"),
        new("Game Completed", "Tokyo", "japan_2", "japan_2", MissionId.GAME_COMPLETED, "Ironhawk_2_Japan_2_1", "Ironhawk_2_Japan_2"),
        new("Japan 2 S", "Survival Test", "japan_s1", "japan_2", MissionId.SURVIVAL_JAPAN_1, "Ironhawk_2_Japan_2_1", "Ironhawk_2_Japan_2"),
        new("Berlin 4 S", "Survival Test", "berlin_4", "berlin_4", MissionId.SURVIVAL_BERLIN_4, "Ironhawk_2_Berlin_4-4_b17_mission", "Ironhawk_2_Berlin_4"),
        new("IH1 Green 1", "IH1 Green 1", "green_1", "green fox load", MissionId.IH1_GREEN_1, "Stormrook_green_1", "Stormrook_green_1"),
        new("IH1 Green 2", "IH1 Green 2", "green_2", "green fox load", MissionId.IH1_GREEN_2, "Stormrook_green_2", "Stormrook_green_2"),
        new("IH1 Siberia 1", "IH1 Siberia 1", "siberia_1", "white storm load", MissionId.IH1_SIBERIA_1, "Stormrook_siberia_1", "Stormrook_siberia_1"),
        new("IH1 Siberia 2", "IH1 Siberia 2", "siberia_2", "white storm load", MissionId.IH1_SIBERIA_2, "Stormrook_siberia_2", "Stormrook_siberia_2"),
        new("IH1 Egypt 1", "IH1 Egypt 1", "egypt_1", "dark sand load", MissionId.IH1_EGYPT_1, "Stormrook_egypt_1", "Stormrook_egypt_1"),
        new("IH1 Egypt 2", "IH1 Egypt 2", "egypt_2", "dark sand load", MissionId.IH1_EGYPT_2, "Stormrook_egypt_2", "Stormrook_egypt_2"),
        new("IH1 Sea 1", "IH1 Sea 1", "sea_1", "red sea load", MissionId.IH1_SEA_1, "Stormrook_sea_1", "Stormrook_sea_1"),
        new("IH1 Sea 2", "IH1 Sea 2", "sea_2", "red sea load", MissionId.IH1_SEA_2, "Stormrook_sea_2", "Stormrook_sea_2"),
        new("IH1 Normandy 1", "IH1 Normandy 1", "normandy_1", "normandy load", MissionId.IH1_NORMANDY_1, "Stormrook_normandia", "Stormrook_normandia"),
        new("IH1 Normandy 2", "IH1 Normandy 2", "normandy_2", "normandy load", MissionId.IH1_NORMANDY_2, "Stormrook_normandia_3", "Stormrook_normandia_3"),
        new("Berlin 3", "Submarine", "berlin_3", "berlin_3", MissionId.LOADING_TEST_1, "Ironhawk_2_Berlin_3_Submarine", "Ironhawk_2_Berlin_3_Submarine"),
        new("Japan 2", "Bonus Mission", "japan_2", "japan_2", MissionId.LOADING_TEST_2, "Ironhawk_2_Japan_2_Bonus_Mission", "Ironhawk_2_Japan_2_Bonus_Mission"),
        new("Credits", "Credits", " ", " ", MissionId.CREDITS, "Ironhawk_2_x_Credits", "Ironhawk_2_x_Credits"),
    ];

    private static FixScoreInfo[] CreateFixScoreInfoList() =>
    [
        new(MissionId.BERLIN_2, 1, 23230), new(MissionId.BERLIN_2, 2, 27920), new(MissionId.BERLIN_2, 3, 23060),
        new(MissionId.BERLIN_4, 1, 20650), new(MissionId.BERLIN_4, 2, 23160), new(MissionId.BERLIN_4, 3, 8660),
        new(MissionId.BERLIN_3, 1, 20750), new(MissionId.BERLIN_3, 2, 15670), new(MissionId.BERLIN_3, 3, 3980),
        new(MissionId.BERLIN_1, 1, 15810), new(MissionId.BERLIN_1, 2, 19700), new(MissionId.BERLIN_1, 3, 17730),
        new(MissionId.ALPS_1, 1, 13530), new(MissionId.ALPS_1, 2, 13680),
        new(MissionId.ALPS_2, 1, 11140), new(MissionId.ALPS_2, 2, 7480),
        new(MissionId.NORMANDY_1, 1, 9390), new(MissionId.NORMANDY_1, 2, 14660),
        new(MissionId.NORMANDY_2, 1, 12690), new(MissionId.NORMANDY_2, 2, 25070),
        new(MissionId.JAPAN_1, 1, 11570), new(MissionId.JAPAN_1, 2, 11730),
    ];
}
