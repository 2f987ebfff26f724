/*
 * Flies one escort whose pose is supplied from outside. Awake fills m_transform and initialises
 * both weapons as side weapons; UpdateInternal, UpdateRot and OnDamage then use m_transform, so
 * Awake must run before them. ActivateSidePlane brings the escort in with weapon_1 firing and
 * weapon_2 off, and UpdateInternal then places it at each call. Whether m_animated_trans is set
 * decides if the pose comes from that transform or from the caller and the player.
 */
using Engine;

namespace Game;

/// <summary>
/// An escort plane beside the player with up to two special weapons of its own; placed and turned each
/// time it is updated, or following an animated transform, and shot down by any damage.
/// </summary>
public class SidePlane : Behaviour
{
    /// <summary>
    /// Goes into Awake as the prefab and is replaced there by the instance that OnDamage sets off.
    /// </summary>
    public ExplosionBase? m_explosion;
    public Transform? plane_model;
    public Transform? shadow;
    public PlayerSpecialWeapon? weapon_1;
    public PlayerSpecialWeapon? weapon_2;
    public weapons? m_active_weapons;
    public Transform? m_transform;
    public Transform? m_animated_trans;

    /// <summary>The last shadow position any escort computed.</summary>
    public static Vector3 s_shadow_pos;

    protected override void Awake()
    {
        m_active_weapons = GetComponent<weapons>();
        m_transform = Transform;
        m_explosion = ExplosionBase.CreatePrefabInstance(m_explosion);
        PrepareWeapon(weapon_1);
        PrepareWeapon(weapon_2);
    }

    // Escort weapons do not register with the player.
    private static void PrepareWeapon(PlayerSpecialWeapon? _weapon)
    {
        if (!_weapon)
            return;
        // The side flag is set first, so that it is already in place when InitWeapon runs.
        _weapon!.SetSideWeapon(true);
        _weapon.InitWeapon();
    }

    /// <summary>
    /// With an animated transform side_pos is ignored and the model's local rotation is cleared, so
    /// the model points exactly as the root does. Without one the root goes to side_pos and its
    /// rotation comes from the perspective correction or else from the player; with neither, it
    /// keeps its rotation.
    /// </summary>
    public virtual void UpdateInternal(Vector3 side_pos)
    {
        var t = m_transform!;
        if (m_animated_trans)
        {
            t.SetPositionAndRotation(m_animated_trans!.Position, m_animated_trans.Rotation);
            if (plane_model)
                plane_model!.LocalRotation = Quaternion.identity;
        }
        else
        {
            t.Position = side_pos;
            var player = player_controller.GetPlayer(t);
            bool corrected = false;
            float b = 0f;
            var cam = camera_movement.s_camera;
            if (player_controller.s_perspective_correction && !PlayerSpecialWeapon.s_main_menu_preview && cam
                && player_controller.s_instance && player_controller.s_instance!.GetActivePlaneModel() is { } model && model
                && (model.plane_type == PlayerPlaneType.PPT_SPITFIRE || model.plane_type == PlayerPlaneType.PPT_P40_TIGER_SHARK))
            {
                float c = cam!.WorldToViewportPoint(side_pos).x;
                var f = cam.Transform.Forward;
                // Yaw that makes the escort match its place in the picture: its offset from the
                // screen's centre, times the horizontal view angle, times the level part of the
                // camera's forward, plus the camera's yaw. With c = 0.75, a field of view of 40, a
                // screen twice as wide as high and the camera pitched 60 degrees down, that is
                // 0.25 * 40 * 2 * 0.5 = 10 degrees. Min keeps Asin within its domain when rounding
                // takes f.y past 1.
                b = (c - 0.5f) * cam.FieldOfView * Screen.Width / Screen.Height * Mathf.Cos(Mathf.Asin(Mathf.Min(1f, Mathf.Abs(f.y))))
                    + cam.Transform.EulerAngles.y;
                t.EulerAngles = new Vector3(0f, b, 0f);
                corrected = true;
            }
            else if (player)
                t.Rotation = player!.GetPlayerTransform().Rotation;
            if (plane_model)
            {
                var model_t = player ? player!.GetPlaneModelTransform() : null;
                if (model_t)
                    plane_model!.Rotation = model_t!.Rotation;
                // Copying the player model's world rotation has just overwritten the corrected
                // yaw, so it is put back here while the copied pitch and roll stay.
                if (corrected)
                {
                    var e = plane_model!.EulerAngles;
                    e.y = b;
                    plane_model.EulerAngles = e;
                }
            }
        }
        // A missing or hidden shadow leaves s_shadow_pos at its previous value.
        if (shadow && shadow!.SceneObject.ActiveSelf)
        {
            var p1 = player_controller.s_instance;
            s_shadow_pos = t.Position + (p1 ? p1!.shadow_offset : Vector3.zero);
            shadow.Position = s_shadow_pos;
        }
    }

    /// <summary>Following an animated transform the plane keeps that one's rotation.</summary>
    public virtual void UpdateRot(Quaternion _side_rot)
    {
        if (!m_animated_trans)
            m_transform!.Rotation = _side_rot;
    }

    public virtual void ActivateSidePlane(bool _activate)
    {
        // Must come before the weapon calls: ActivateSideWeapon turns a request to switch on into
        // a switch-off while this object is inactive.
        SceneObject.SetActive(_activate);
        if (!_activate)
        {
            DeactivateWeapons();
            return;
        }
        var player = player_controller.GetPlayer(Transform);
        if (player)
            m_transform!.Rotation = player!.GetPlayerTransform().Rotation;
        // World rotation, set after the root has turned, so the model does not take over the
        // root's rotation; the next UpdateInternal replaces it.
        if (plane_model)
            plane_model!.Rotation = Quaternion.identity;
        ActivateWeapon1(true);
        ActivateWeapon2(false);
    }

    public virtual void ActivateWeapon1(bool _activate) => ActivateSideWeapon(weapon_1, _activate);

    public virtual void ActivateWeapon2(bool _activate) => ActivateSideWeapon(weapon_2, _activate);

    private void ActivateSideWeapon(PlayerSpecialWeapon? _weapon, bool _activate)
    {
        if (_weapon)
            _weapon!.ActivateWeapon(_activate && SceneObject.ActiveSelf);
    }

    public virtual void DeactivateWeapons()
    {
        if (weapon_1)
            weapon_1!.ActivateWeapon(false);
        if (weapon_2)
            weapon_2!.ActivateWeapon(false);
    }

    public virtual void OnBombFire()
    {
        // The routines run on the escort and not on the weapon, so they depend on this object
        // staying active.
        if (weapon_1 && weapon_1!.SceneObject.ActiveSelf)
            StartRoutine(weapon_1.OnSecondaryFire());
        if (weapon_2 && weapon_2!.SceneObject.ActiveSelf)
            StartRoutine(weapon_2.OnSecondaryFire());
    }

    public virtual void SetBulletsSpeedRatio(float _bullets_speed_ratio)
    {
        // The ratio is not stored here: sent while weapon_1 is inactive it is dropped, and has to
        // be sent again once the weapon is on.
        if (weapon_1 && weapon_1!.SceneObject.ActiveSelf)
            weapon_1.SetBulletsSpeedRatio(_bullets_speed_ratio);
    }

    public virtual void SetBulletsFirerateRatio(float _bullets_firerate_ratio)
    {
        if (weapon_1 && weapon_1!.SceneObject.ActiveSelf)
            weapon_1.SetBulletsFirerateRatio(_bullets_firerate_ratio);
    }

    /// <summary>Accepted and ignored: the escort's weapons keep their own timing.</summary>
    public virtual void SetShootDelay(float _shoot_delay)
    {
    }

    /// <summary>Any damage shoots the escort down.</summary>
    public virtual void OnDamage(float damage)
    {
        // The amount is not read, so even a damage of 0 brings the escort down.
        // ActivateSidePlane(true) shows it again.
        if (m_explosion)
            m_explosion!.OnExplosion(m_transform!.Position);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Null hands the escort back to the side_pos given to UpdateInternal.
    /// </summary>
    public virtual void SetAnimatedTransform(Transform? _animated_transform) => m_animated_trans = _animated_transform;
}
