using Engine;

namespace Game;

/// <summary>The plane preview camera of the menus.</summary>
public class gui_airplane : Behaviour
{
    public static gui_airplane? s_instance;

    /// <summary>Times the preview was hidden; tests read it.</summary>
    public static int s_deactivate_cnt;

    protected override void Awake() => s_instance = this;

    /// <summary>Hides the plane preview; the preview itself is not drawn here yet.</summary>
    public static void Deactivate()
    {
        s_deactivate_cnt++;
        if (s_instance)
            s_instance!.SceneObject.SetActive(false);
    }
}
