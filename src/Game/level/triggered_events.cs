using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// An all-in-one level trigger: it listens for the level camera (and a few other messages) and, on
/// its one firing, changes the camera speed, switches objects on and off, sends a message, starts a
/// path, plays and stops animations and moves the camera. It has no enabled test: a disabled one
/// fires too. Level data re-arms it with "OnTriggerEnable" and blocks it with "OnTriggerDisable".
/// </summary>
public partial class triggered_events : Behaviour
{
    public float camera_speed;
    public bool camera_speed_event;
    public bool camera_restore_speed_event;
    public bool camera_restore_position;
    public Vector3 camera_position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 camera_rotation;
    /// <summary>End value of the player's height offset in the next blend; 0 keeps it.</summary>
    public float player_cam_offset_y;
    public bool resync_music;
    public SplineControllerEx? spline_contr_ex;
    /// <summary>Take the path controller on the level camera's own object.</summary>
    public bool spline_main_camera;
    public Spline? spline_parent;
    /// <summary>Kept with the level data; no step plays it.</summary>
    public AnimationClip? anim_clip;
    public bool spline_end_to_default;
    public SceneObject?[] activate_objects = [];
    public float[] activate_delays = [];
    public SceneObject?[] deactivate_objects = [];
    public float[] deactivate_delays = [];
    public bool send_message_parent;
    public bool send_message_root;
    public SceneObject? send_message_object;
    public string send_message_string = "";
    public SceneObject? send_message_param;
    public SceneObject?[] send_message_objects = [];
    public float[] send_message_delays = [];
    public Animation? animation_play;
    public Animation? animation_stop;
    public bool on_path_destroy;
    public bool on_spawn;
    public bool arcade = true;
    public bool survival;

    private bool m_triggered;

    /// <summary>Distance of camera travel over which a speed change is blended.</summary>
    public static float s_camera_speed_lerp_len = 10f;

    /// <summary>Set by the firing; cleared by "OnTriggerEnable".</summary>
    public bool IsTriggered => m_triggered;

    public virtual void OnTriggerEnterMy()
    {
        if (globals.IsSurvival() && !survival)
            return;
        if (globals.IsArcade() && !arcade)
            return;
        RunEvents();
    }

    /// <summary>The one firing: every action, in order; nothing again until re-armed.</summary>
    public virtual void RunEvents()
    {
        if (m_triggered)
            return;
        m_triggered = true;
        if (camera_speed_event)
        {
            Log.Info("SET_CAMERA_SPEED" + camera_speed.ToString(CultureInfo.InvariantCulture));
            StartRoutine(SetCameraSpeed(camera_speed));
        }
        if (camera_restore_speed_event)
            StartRoutine(SetCameraSpeed(camera_movement.s_default_speed));
        RunActivation();
        RunMessages();
        RunDeactivation();
        RunPath();
        if (animation_play)
            animation_play!.Play();
        if (animation_stop)
            animation_stop!.Stop();
        if (spline_end_to_default)
            camera_movement.s_spline_end_to_default = true;
        RunCameraMove();
        if (resync_music && !camera_restore_speed_event && player_controller.s_instance)
            player_controller.s_instance!.ResyncMusicWithFade(false);
    }

    public virtual IEnumerator ActivateObjectsDelayed() => SwitchObjectsDelayed(activate_objects, activate_delays, true);

    public virtual IEnumerator DeactivateObjectsDelayed() => SwitchObjectsDelayed(deactivate_objects, deactivate_delays, false);

    public virtual IEnumerator SendMessageToObjectsDelayed()
    {
        var list = send_message_objects;
        var delays = send_message_delays;
        float previous = 0f;
        for (int i = 0; i < list.Length && i < delays.Length; i++)
        {
            yield return WaitAfter(delays[i] - previous);
            previous = delays[i];
            if (list[i])
                list[i]!.SendMessage(send_message_string, send_message_param);
        }
    }

    public virtual void OnDestroyMy() => RunEvents();

    /// <summary>
    /// Ramps the camera speed over <see cref="s_camera_speed_lerp_len"/> of camera travel (not time)
    /// from at least 0.25, so a ramp from a standing camera still moves and ends, towards at least 1;
    /// then the target itself, which may be below 1.
    /// </summary>
    public virtual IEnumerator SetCameraSpeed(float _speed)
    {
        float start_speed = Mathf.Max(0.25f, camera_movement.s_speed);
        float end_speed = Mathf.Max(1f, _speed);
        float start_z = camera_movement.s_camera_pos.z;
        while (true)
        {
            float travelled = camera_movement.s_camera_pos.z - start_z;
            if (travelled >= s_camera_speed_lerp_len)
                break;
            camera_movement.s_speed = start_speed + (end_speed - start_speed) * Mathf.Clamp01(travelled / s_camera_speed_lerp_len);
            yield return null;
        }
        camera_movement.s_speed = _speed;
        if (resync_music && player_controller.s_instance)
            player_controller.s_instance!.ResyncMusicWithFade(false);
        if (Log.Wants(LogLevel.Info))
            Log.Info("CAMERA_SPEED: " + _speed.ToString(CultureInfo.InvariantCulture));
    }

    public virtual void OnPathDestroy()
    {
        if (on_path_destroy)
            RunEvents();
    }

    public virtual void OnSpawn()
    {
        if (on_spawn)
            RunEvents();
    }

    public virtual void OnTriggerEnable() => m_triggered = false;

    public virtual void OnTriggerDisable() => m_triggered = true;

    private void RunActivation()
    {
        if (activate_objects.Length == 0)
            return;
        if (activate_delays.Length == activate_objects.Length)
            StartRoutine(ActivateObjectsDelayed());
        else
            SwitchAll(activate_objects, true);
    }

    private void RunDeactivation()
    {
        if (deactivate_objects.Length == 0)
            return;
        if (deactivate_delays.Length == deactivate_objects.Length)
            StartRoutine(DeactivateObjectsDelayed());
        else
            SwitchAll(deactivate_objects, false);
    }

    private void RunMessages()
    {
        string message = send_message_string;
        if (string.IsNullOrEmpty(message))
            return;
        var parent = Transform.Parent;
        if (send_message_parent && parent != null)
            parent.SceneObject.SendMessage(message, send_message_param);
        if (send_message_root)
            Transform.Root.SceneObject.SendMessage(message, send_message_param);
        if (send_message_object)
            send_message_object!.SendMessage(message, send_message_param);
        var list = send_message_objects;
        if (list.Length == 0)
            return;
        if (send_message_delays.Length == list.Length)
        {
            StartRoutine(SendMessageToObjectsDelayed());
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i]!.SendMessage(message, send_message_param);
        }
    }

    private void RunPath()
    {
        if (!spline_parent)
            return;
        if (spline_main_camera)
        {
            var cam = camera_movement.s_instance;
            spline_contr_ex = cam ? cam!.GetComponent<SplineControllerEx>() : null;
        }
        if (!spline_contr_ex)
            return;
        if (player_controller.s_instance)
            player_controller.s_instance!.ResetPlaneRotation();
        spline_contr_ex!.StartSplineEx(spline_parent!, Vector3.zero, 0f);
    }

    private IEnumerator SwitchObjectsDelayed(SceneObject?[] list, float[] delays, bool on)
    {
        float previous = 0f;
        for (int i = 0; i < list.Length && i < delays.Length; i++)
        {
            yield return WaitAfter(delays[i] - previous);
            previous = delays[i];
            if (list[i])
                list[i]!.SetActiveRecursively(on);
        }
    }

    private static void SwitchAll(SceneObject?[] list, bool on)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i]!.SetActiveRecursively(on);
        }
    }

    // Each entry of a delayed list runs at least a frame after the one before it.
    private static Wait WaitAfter(float seconds) => seconds > 0f ? Wait.Seconds(seconds) : Wait.NextFrame;
}
