namespace Game.Tests.Core;

/// <summary>
/// The persistent mission table with its tuning children, the transition scenes and stand-in menu
/// and mission scenes registered under their real names, and a journal of the scene loads.
/// </summary>
public abstract class MissionTest : GameTest
{
    public const string LoadingScreenScene = "Ironhawk_2_x_Loading_Screen";
    public const string EmptyScene = "Ironhawk_2_x_Empty_Scene";
    public const string MenuScene = "IH2_Menu_China";

    /// <summary>The 22 campaign parts in campaign order, then the two parts that follow the campaign.</summary>
    public static readonly (MissionId Mission, int Part)[] CampaignParts =
    [
        (MissionId.BERLIN_2, 1), (MissionId.BERLIN_2, 2), (MissionId.BERLIN_2, 3),
        (MissionId.BERLIN_4, 1), (MissionId.BERLIN_4, 2), (MissionId.BERLIN_4, 3),
        (MissionId.BERLIN_3, 1), (MissionId.BERLIN_3, 2), (MissionId.BERLIN_3, 3),
        (MissionId.BERLIN_1, 1), (MissionId.BERLIN_1, 2), (MissionId.BERLIN_1, 3),
        (MissionId.ALPS_1, 1), (MissionId.ALPS_1, 2),
        (MissionId.ALPS_2, 1), (MissionId.ALPS_2, 2),
        (MissionId.NORMANDY_1, 1), (MissionId.NORMANDY_1, 2),
        (MissionId.NORMANDY_2, 1), (MissionId.NORMANDY_2, 2),
        (MissionId.JAPAN_1, 1), (MissionId.JAPAN_1, 2),
        (MissionId.GAME_COMPLETED, 1), (MissionId.SURVIVAL_JAPAN_1, 1),
    ];

    /// <summary>Scene loads in order: name and the frame at whose end the scene was built.</summary>
    protected readonly List<(string Name, long Frame)> Loads = new();

    /// <summary>Adds to the menu scene as it is built.</summary>
    protected Action? BuildMenuExtra;

    /// <summary>Sets designer values of the loading screen as its scene is built.</summary>
    protected Action<gui_loading_screen>? ConfigureLoadingScreen;

    protected MissionTest(DeviceProfile? device = null) : base(device)
    {
        Catalogue.SceneLoaded += info => Loads.Add((info.Name, info.Frame));
    }

    protected SceneCatalogue Catalogue => Host.RequireModule<SceneCatalogue>();

    protected int ErrorCount => LogLines.Count(LogLevel.Error);

    /// <summary>
    /// The mission table object with one tuning child per campaign part and difficulty, created in
    /// reverse order with names whose letters alternate in case, so that only a sort by name that
    /// ignores case gives the campaign order; an inactive child that would sort first is left out.
    /// </summary>
    protected Missions BuildMissions(params eDifficulty[] difficulties)
    {
        if (difficulties.Length == 0)
            difficulties = [eDifficulty.EASY, eDifficulty.MEDIUM, eDifficulty.HARD];
        Missions missions;
        using (Host.Build())
        {
            var root = new SceneObject("Missions");
            foreach (var difficulty in difficulties.Reverse())
            {
                for (int i = CampaignParts.Length - 1; i >= 0; i--)
                {
                    var (mission, part) = CampaignParts[i];
                    AddPart(root, EntryName(difficulty, i), mission, part, difficulty);
                }
            }
            var inactive = AddPart(root, "0_inactive", MissionId.BERLIN_1, 9, eDifficulty.EASY);
            inactive.SceneObject.SetActive(false);
            missions = root.AddComponent<Missions>();
        }
        return missions;
    }

    /// <summary>Block digit of the difficulty, then a letter per campaign position (a, B, c, D, ...).</summary>
    public static string EntryName(eDifficulty difficulty, int ix)
    {
        char letter = (char)('a' + ix);
        if (ix % 2 == 1)
            letter = char.ToUpperInvariant(letter);
        return ((int)difficulty + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + letter + "_" + CampaignParts[ix].Mission + "_" + CampaignParts[ix].Part;
    }

    protected static MissionPartData AddPart(SceneObject root, string name, MissionId mission, int part, eDifficulty difficulty)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(root.Transform, false);
        return so.AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(mission, part, difficulty);
            d.speed_min = 1.5f;
            d.speed_max = 3f;
        });
    }

    /// <summary>The list entry of a campaign part at a difficulty.</summary>
    protected static MissionPartData Entry(MissionId mission, int part, eDifficulty difficulty = eDifficulty.EASY) =>
        Missions.GetMissionPartData(mission, part, difficulty) ?? throw new InvalidOperationException("No entry " + mission + " " + part + " " + difficulty);

    /// <summary>Registers the transition scenes (with the loading screen's widgets), the menu and the given mission scenes.</summary>
    protected void RegisterScenes(params string[] missionScenes)
    {
        Catalogue.Register(LoadingScreenScene, _ => BuildLoadingScreen());
        Catalogue.Register(EmptyScene, _ => new SceneObject("empty_scene").AddComponent<GuiEmptyScene>());
        Catalogue.Register(MenuScene, _ =>
        {
            new SceneObject("menu");
            BuildMenuExtra?.Invoke();
        });
        foreach (var name in missionScenes)
            Catalogue.Register(name, _ => new SceneObject("level"));
    }

    private void BuildLoadingScreen()
    {
        var root = new SceneObject("loading_screen");
        var label = Child(root, "loading_label", false).AddComponent<UILabel>();
        var nameObject = Child(root, "mission_name_label", false);
        nameObject.AddComponent<UILabel>();
        var nameLabel = nameObject.AddComponent<EmojiLabel>();
        var portrait = Child(root, "ui_texture_portrait", true).AddComponent<UITexture>();
        var landscape = Child(root, "ui_texture_landscape", true).AddComponent<UITexture>();
        var details = Child(root, "event_details", true).AddComponent<GuiEventDetails>();
        root.AddComponent<gui_loading_screen>(c =>
        {
            c.loading_label = label;
            c.mission_name_label = nameLabel;
            c.ui_texture_portrait = portrait;
            c.ui_texture_landscape = landscape;
            c.gui_event_details = details;
            ConfigureLoadingScreen?.Invoke(c);
        });
    }

    protected static SceneObject Child(SceneObject parent, string name, bool active)
    {
        var so = new SceneObject(name, active);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>An event record on its own object, with flags and its own copies of mission parts.</summary>
    protected static AchievementEx MakeEvent(string identifier, string name, params EventFlag[] flags)
    {
        var e = new SceneObject("event_" + identifier).AddComponent<AchievementEx>(a =>
        {
            a.identifier = identifier;
            a.short_name = name;
        });
        foreach (var flag in flags)
            e.SetEventFlag(flag);
        return e;
    }

    protected static MissionPartData MakeEventPart(AchievementEx e, MissionId mission, int part, eDifficulty difficulty)
    {
        var data = e.SceneObject.AddComponent<MissionPartData>(d => d.mission_part = new MissionPart(mission, part, difficulty));
        e.mission_part_list = [.. e.mission_part_list ?? [], data];
        return data;
    }

    protected static Texture2D RegisterPicture(string path) => Assets.Register(path, new Texture2D(path, 4, 4));

    protected string ActiveScene => Catalogue.ActiveSceneName;

    protected long Frame => Host.Clock.FrameCount;
}
