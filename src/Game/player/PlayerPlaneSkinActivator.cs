using Engine;

namespace Game;

/// <summary>A scene object that belongs to one plane type.</summary>
public class PlayerPlaneSkinActivatorInfo
{
    public PlayerPlaneType plane_type = PlayerPlaneType.PPT_NONE;
    public SceneObject? plane_go;
}

/// <summary>Shows, among several scene objects, the one that belongs to the plane type player 1 flies.</summary>
public class PlayerPlaneSkinActivator : Behaviour
{
    public PlayerPlaneSkinActivatorInfo?[]? plane_skins_info;

    protected override void OnEnable()
    {
        var list = plane_skins_info;
        if (list is null)
            return;
        var player = player_controller.s_instance;
        var model = player ? player!.GetActivePlaneModel() : null;
        PlayerPlaneType? flown = model ? model!.plane_type : null;
        foreach (var info in list)
        {
            if (info is null || !info.plane_go)
                continue;
            info.plane_go!.SetActive(flown == info.plane_type);
        }
    }
}
