using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game;

public partial class AchievementEx
{
    /// <summary>Rewards by progress condition; events get up to three.</summary>
    public RewardsPackage rewards = new();

    /// <summary>Validity window of a daily event; static events keep the minimum.</summary>
    public DateTime validFrom = DateTime.MinValue;
    public DateTime validTo = DateTime.MinValue;

    public bool isPlayable;
    public bool isActive;
    public bool version_valid;

    /// <summary>The event's weapons after the first.</summary>
    public eSpecialWeaponType[]? cycle_weapons;

    /// <summary>Every weapon named in the row, in order.</summary>
    public eSpecialWeaponType[]? all_weapons;

    /// <summary>The event whose last reward must be claimed before this one unlocks.</summary>
    public AchievementEx? lock_event;

    /// <summary>The same event one difficulty easier.</summary>
    public AchievementEx? prev_diff_event;

    /// <summary>Key of the same mission in an earlier save format (easy variant only).</summary>
    public string old_save_id = "";

    /// <summary>What an event row's id gets for one of its difficulties (0 to 2): "_D1" to "_D3".</summary>
    public static string DifficultySuffix(int _difficulty) => "_D" + (_difficulty + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds one variant of an event from a downloaded row under the events manager; none when the
    /// row cannot be built. Without a defined difficulty the identifier gets "_D1" to "_D3".
    /// </summary>
    public static AchievementEx? CreateEventFromDBO(EventDBO? _event_dbo, int _forced_difficulty, bool _static_event, bool _is_defined_diff)
    {
        if (_event_dbo is null || _event_dbo.Goals is not { Length: > 0 } goals || string.IsNullOrEmpty(goals[0]) || string.IsNullOrEmpty(_event_dbo.Enemy))
            return null;
        var id = _event_dbo.ID ?? "";
        if (!_is_defined_diff)
            id += DifficultySuffix(_forced_difficulty);
        var so = new SceneObject(id);
        var ev = so.AddComponent<AchievementEx>(e => e.identifier = id);
        bool built;
        try
        {
            built = ev.CreateEventFromDBOInternal(_event_dbo, _forced_difficulty, _static_event, _is_defined_diff);
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or OverflowException)
        {
            // A malformed row is skipped like any other row that cannot be built.
            Log.Warning("Event " + id + " not built: " + ex.Message);
            built = false;
        }
        if (!built)
        {
            EngineObject.DestroyImmediate(so);
            return null;
        }
        if (Achievements.s_instance)
            so.Transform.SetParent(Achievements.s_instance!.SceneObject.Transform, false);
        return ev;
    }

    /// <summary>Fills the event from the row; false when the row names something that does not exist.</summary>
    public virtual bool CreateEventFromDBOInternal(EventDBO _event_dbo, int _forced_difficulty, bool _static_event, bool _is_defined_diff)
    {
        short_name = _event_dbo.Name ?? "";
        achievement_type = eAchievementType.AT_EVENT;
        if (_static_event)
        {
            _event_dbo.Playable = true;
        }
        else
        {
            validFrom = _event_dbo.ValidFrom;
            validTo = _event_dbo.ValidTo;
        }
        isPlayable = _event_dbo.Playable;
        isActive = _event_dbo.Active;
        version_valid = _event_dbo.VersionValid;

        if (!TryMember(_event_dbo.Enemy, out eEnemyType enemy))
            return false;
        enemy_type = enemy;
        if (!TryMember("PPT_" + _event_dbo.Airplane, out PlayerPlaneType plane))
            return false;
        airplane_type = plane;

        ReadWeapons(_event_dbo.Weapon);

        event_flags = 0;
        if (_static_event)
            SetEventFlag(EventFlag.EF_STATIC);
        foreach (var name in SplitList(_event_dbo.Flags))
        {
            if (TryMember("EF_" + name, out EventFlag flag))
                SetEventFlag(flag);
        }
        game_mode = HasEventFlag(EventFlag.EF_SURVIVAL) ? eGameMode.GM_SURVIVE : eGameMode.GM_ARCADE;

        var missions = SplitList(_event_dbo.Missions);
        if (missions.Length == 0)
            return false;

        int ix = _is_defined_diff ? 0 : _forced_difficulty;
        var settings = Pick(_event_dbo.Settings, ix);
        GameDataItem? settings_item = null;
        if (!string.IsNullOrEmpty(settings))
        {
            settings_item = ParseSettings(settings);
            if (settings_item is null)
                return false;
        }

        var parts = new List<MissionPartData>(missions.Length);
        foreach (var entry in missions)
        {
            var part_id = ForceDifficulty(entry, _forced_difficulty);
            if (!HasEventFlag(EventFlag.EF_DIF_EASY) && !HasEventFlag(EventFlag.EF_DIF_MEDIUM) && !HasEventFlag(EventFlag.EF_DIF_HARD))
            {
                SetEventFlag(_forced_difficulty switch
                {
                    1 => EventFlag.EF_DIF_MEDIUM,
                    2 => EventFlag.EF_DIF_HARD,
                    _ => EventFlag.EF_DIF_EASY,
                });
            }
            if (HasEventFlag(EventFlag.EF_DIF_EASY))
                old_save_id = _event_dbo.OldSaveID ?? "";
            var source = Missions.GetMissionPartData(part_id);
            if (source is null)
                return false;
            var copy = SceneObject.AddComponent<MissionPartData>();
            copy.AssignFrom(source);
            if (settings_item is not null)
                copy.Deserialize(settings_item);
            copy.mission_part.difficulty = eDifficulty.EASY;
            parts.Add(copy);
        }
        mission_part_list = parts.ToArray();

        var goals = Pick(_event_dbo.Goals, ix);
        var list = Reward.DeserializeRewards(goals, this);
        rewards.rewards_list = list is null ? [] : list.ToArray();
        return list is not null;
    }

    private void ReadWeapons(string? _text)
    {
        if (string.IsNullOrEmpty(_text))
            return;
        var entries = _text.Replace(" ", "", StringComparison.Ordinal).Split(',');
        all_weapons = new eSpecialWeaponType[entries.Length];
        if (entries.Length > 1)
            cycle_weapons = new eSpecialWeaponType[entries.Length - 1];
        for (int i = 0; i < entries.Length; i++)
        {
            var weapon = eSpecialWeaponType.SW_NONE;
            if (entries[i].Length > 0 && TryMember("SW_" + entries[i], out eSpecialWeaponType named))
            {
                weapon = named switch
                {
                    eSpecialWeaponType.SW_DISCHARGE => eSpecialWeaponType.SW_DISCHARGE_EVENT,
                    eSpecialWeaponType.SW_PLASMA_TURRET => eSpecialWeaponType.SW_PLASMA_TURRET_EVENT,
                    _ => named,
                };
            }
            all_weapons[i] = weapon;
            if (i == 0)
                weapon_type = weapon;
            else
                cycle_weapons![i - 1] = weapon;
        }
    }

    /// <summary>A mission-part identifier with every difficulty name in it turned into the forced one.</summary>
    private static string ForceDifficulty(string _entry, int _forced_difficulty)
    {
        (string a, string b, string to) = _forced_difficulty switch
        {
            2 => ("EASY", "MEDIUM", "HARD"),
            1 => ("EASY", "HARD", "MEDIUM"),
            0 => ("MEDIUM", "HARD", "EASY"),
            _ => ("", "", ""),
        };
        if (to.Length == 0)
            return _entry;
        return _entry.Replace(a, to, StringComparison.Ordinal).Replace(b, to, StringComparison.Ordinal);
    }

    private static string Pick(string[]? _texts, int _ix)
    {
        if (_texts is null || _texts.Length == 0)
            return "";
        var text = (uint)_ix < (uint)_texts.Length ? _texts[_ix] : null;
        return string.IsNullOrEmpty(text) ? _texts[0] ?? "" : text;
    }

    private static string[] SplitList(string? _text)
    {
        if (string.IsNullOrEmpty(_text))
            return [];
        var clean = _text.Replace(" ", "", StringComparison.Ordinal);
        return clean.Length == 0 ? [] : clean.Split(',');
    }

    /// <summary>Only a member name counts: a number is not accepted as a member.</summary>
    private static bool TryMember<T>(string? _name, out T _value) where T : struct, Enum
    {
        _value = default;
        if (string.IsNullOrEmpty(_name) || _name.Length == 0 || char.IsDigit(_name[0]) || _name[0] == '-' || _name[0] == '+')
            return false;
        // A member's own name is found in the kept table; anything else the runtime's parser judges as before.
        if (VekJSON.TryParseEnum(_name, out _value))
            return true;
        return Enum.TryParse(_name, false, out _value) && Enum.IsDefined(_value);
    }

    // Each build of the event list reads every variant's settings text again, mostly the texts of the
    // build before: the rows read are kept (the parts only read them), up to a bound. A text that
    // cannot be read throws again each time.
    private const int c_max_parsed_settings = 64;
    private static readonly Dictionary<string, GameDataItem?> s_parsed_settings = new(StringComparer.Ordinal);

    /// <summary>The settings text as a tuning row; none when it is not a JSON object.</summary>
    private static GameDataItem? ParseSettings(string _json)
    {
        if (s_parsed_settings.TryGetValue(_json, out var kept))
            return kept;
        var item = ReadSettings(_json);
        if (s_parsed_settings.Count >= c_max_parsed_settings)
            s_parsed_settings.Clear();
        s_parsed_settings[_json] = item;
        return item;
    }

    private static GameDataItem? ReadSettings(string _json)
    {
        using var doc = JsonDocument.Parse(_json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            return null;
        var item = new GameDataItem { Key = "parsed_mission_part_data" };
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            item.Values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.Number => p.Value.GetDouble(),
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => p.Value.GetRawText(),
            };
        }
        return item;
    }
}
