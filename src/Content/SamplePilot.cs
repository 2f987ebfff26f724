using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample mission's pilot: a scripted finger weaves the aircraft across the screen, lifts and
/// touches again to drop bombs; the road prints each bomb and the widest bank asked for so far.
/// </summary>
public sealed class SamplePilot : Behaviour
{
    public player_controller? player;

    /// <summary>Frames from the pilot's start before the finger goes down (the shop closes first).</summary>
    public int start_after = 45;

    private PlayerPlaneModel? m_model;
    private int m_bombs;
    private float m_widest_bank;
    private bool m_special_fired;

    protected override void Start()
    {
        // The aircraft is the one the game keeps across loads, back in the level by now.
        if (!player)
            player = player_controller.s_instance;
        var host = EngineHost.Current;
        if (host is null || !player)
            return;
        m_model = player!.GetActivePlaneModel();
        // The finger joins the script the menu began; a runner given another input keeps it.
        if (SampleInput.SharedScript() is not { } script)
            return;
        float w = Screen.Width;
        float h = Screen.Height;
        long f = Time.FrameCount + start_after;
        for (int sweep = 0; sweep < 4; sweep++)
        {
            long t = f + sweep * 80;
            for (int i = 0; i <= 40; i++)
            {
                float k = i / 40f;
                float x = sweep % 2 == 0 ? Mathf.Lerp(0.2f, 0.8f, k) : Mathf.Lerp(0.8f, 0.2f, k);
                script.At(t + i).Touch(0, new Vector2(x * w, 0.3f * h));
            }
            // Up for a moment, then down again: the re-touch drops a bomb.
            script.At(t + 50).Lift(0);
        }
        // After the last sweep the first special-weapon key fires the super weapon.
        var key = (KeyCode)InputMy.s_gamepad_keycode[3];
        script.At(f + 4 * 80 + 10).Press(key);
        script.At(f + 4 * 80 + 11).Release(key);
        // Then the pilot pauses the game once; the pause page's sample resumes it.
        script.At(f + 4 * 80 + 60).Press(KeyCode.Escape);
        script.At(f + 4 * 80 + 61).Release(KeyCode.Escape);
        // Back in the flight the player turns the device over and back, as a player shifting grip would: the
        // screen follows each turn, and the HUD with it.
        var (upright, turned) = Screen.Orientation switch
        {
            ScreenOrientation.PortraitUpsideDown => (DeviceOrientation.PortraitUpsideDown, DeviceOrientation.Portrait),
            ScreenOrientation.LandscapeLeft => (DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight),
            ScreenOrientation.LandscapeRight => (DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft),
            _ => (DeviceOrientation.Portrait, DeviceOrientation.PortraitUpsideDown),
        };
        script.At(f + 4 * 80 + 200).Orientation(turned);
        script.At(f + 4 * 80 + 200 + turned_frames).Orientation(upright);
    }

    /// <summary>Frames the pilot holds the device turned over during the flight.</summary>
    public int turned_frames = 60;

    protected override void Update()
    {
        if (!player)
            return;
        if (!m_special_fired && m_model && m_model!.weapons_active is { Length: > 0 } active && active[0] && active[0]!.IsWeaponActive())
        {
            m_special_fired = true;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Pilot: special weapon " + active[0]!.weapon_type.ToString() + " fired from the first button");
        }
        float bank = player!.tilt_around_z;
        if (Mathf.Abs(bank) > Mathf.Abs(m_widest_bank))
            m_widest_bank = bank;
        if (m_model && m_model!.m_bombs_dropped != m_bombs)
        {
            m_bombs = m_model.m_bombs_dropped;
            var p = player.Transform.Position;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Pilot: bomb " + m_bombs.ToString(CultureInfo.InvariantCulture) + " dropped at x "
                    + p.x.ToString("0.0", CultureInfo.InvariantCulture) + ", widest bank so far "
                    + m_widest_bank.ToString("0", CultureInfo.InvariantCulture) + " degrees");
        }
    }
}
