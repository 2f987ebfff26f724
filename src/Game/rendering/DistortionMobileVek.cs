using Engine;

namespace Game;

/// <summary>The flame distortion image effect: the switches the render settings drive.</summary>
public class DistortionMobileVek : Behaviour
{
    /// <summary>Whether the flamethrower distortion may run; the render settings clear it at every quality update.</summary>
    public static bool s_flamethrower_enabled = true;

    public static bool s_anti_aliasing;

    public static DistortionMobileVek? s_instance;

    /// <summary>Rebuilds the grab texture for the new resolution.</summary>
    public virtual void OnResolutionChangedVek()
    {
    }

    /// <summary>Rebuilds the grab texture for the new anti-aliasing setting.</summary>
    public virtual void OnAntiAliasingChangedVek()
    {
    }

    public static void ClearStaticData()
    {
        s_flamethrower_enabled = true;
        s_anti_aliasing = false;
        s_instance = null;
    }
}
