using Engine;
using Engine.UI;

namespace Game;

/// <summary>The campaign map's camera set-up; designer data the headless map does not read.</summary>
public class GuiMainMenuCamera : Behaviour
{
    public SceneObject?[]? Levels;
    public SceneObject?[]? Paths;
    public SceneObject? NextLevel;
    public AnimationClip? Camera_Anim_btw_Lev;
    public int Unlocked_level_Count;
    public string path_name = "";
    public Material? lock_material;
    public Material? unlock_material;
    public Color selection_color = Color.white;
    public Color path_color = Color.white;
    public SceneObject? back_button;
    public SceneObject? back_button_2;
}

/// <summary>A path between two islands of the map; designer data.</summary>
public class GuiMainMenuPath : Behaviour
{
    public string this_path_name = "";
}

/// <summary>The energy label of a map item; designer data.</summary>
public class GuiMissionEnergyInfo : Behaviour
{
    public UILabel? energy_label;
}

/// <summary>Marks a message page of the menu scene; it carries no data.</summary>
public class GuiMessagePage : Behaviour
{
}

/// <summary>Marks the editor's database import object; it carries no data.</summary>
public class GuiImportToDatabase : Behaviour
{
}
