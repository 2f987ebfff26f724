/*
 * On Awake, appends its object to the water list of the main camera's RenderWater, creating that
 * component only when the camera has none, so several waters share one.
 */
using Engine;

namespace Game;

/// <summary>Registers its water object with the main camera's full-screen water reflection, then removes itself.</summary>
public class iPhoneWater : Behaviour
{
    /// <summary>
    /// Used only when this water creates the component; with one already there, that one's shader
    /// stays.
    /// </summary>
    public Shader? depthShader;

    protected override void Awake()
    {
        var main = Camera.Main;
        if (!main)
            Log.Warning("iPhoneWater on '" + SceneObject.Name + "': no main camera to register the water with.");
        else if (main!.GetComponent<RenderWater>() is { } existing)
        {
            var old = existing.water ?? [];
            // Arrays cannot grow, so a longer copy replaces the list: 2 waters give length 3, the
            // new one at index 2.
            var grown = new SceneObject[old.Length + 1];
            Array.Copy(old, grown, old.Length);
            grown[old.Length] = SceneObject;
            existing.water = grown;
        }
        else
        {
            var shader = depthShader;
            var self = SceneObject;
            main.SceneObject.AddComponent<RenderWater>(r =>
            {
                r.depthShader = shader;
                r.water = [self];
            });
        }
        Destroy(this);
    }
}
