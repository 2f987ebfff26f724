using Engine;

namespace Game;

/// <summary>
/// Scrolls the wave texture of a simple water material along u, one full repeat every 20 seconds of
/// game time, through the material's "_WaveMatrix". Every object drawn with that shared material
/// moves with it.
/// </summary>
public class WaterSimpleLightmap : Behaviour
{
    /// <summary>Game seconds for one full repeat of the wave texture.</summary>
    private const float RepeatSeconds = 20f;

    protected override void Update()
    {
        var r = GetComponent<Renderer>();
        if (!r || r!.SharedMaterial is not { } material)
            return;
        float t = Time.GameTime / RepeatSeconds;
        // The (1, 0, 1, 0) direction: only the x offset moves, v stays put.
        var offset = new Vector4(1f, 0f, 1f, 0f) * t;
        offset.x -= MathF.Floor(offset.x);
        offset.y -= MathF.Floor(offset.y);
        material.SetMatrix("_WaveMatrix", Matrix4x4.TRS(new Vector3(offset.x, offset.y, 0f), Quaternion.identity, Vector3.one));
    }
}
