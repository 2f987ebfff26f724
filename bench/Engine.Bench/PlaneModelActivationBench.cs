/*
 * Times repeated calls to one model's weapon switch, with the scene built once and kept for the
 * whole run. Setup registers a scene builder, boots it and runs a frame, and the builder fills
 * m_model and the static playing event as it goes. The model's weapon arrays are then initialised
 * and checked before anything is measured. The benchmark repeats the activation Setup has already
 * made, so it measures switching to an event weapon that is already chosen, not the first switch.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One event-weapon activation on a plane model of 12 weapons (two main cannons, four super weapons,
/// three rockets, two bombs, the side planes) while an event with four weapons plays: the activation
/// list, the stand-for entries and the walk that switches every weapon on or off.
/// </summary>
[MemoryDiagnoser]
public class PlaneModelActivationBench
{
    private EngineHost m_host = null!;
    private PlayerPlaneModel m_model = null!;

    [GlobalSetup]
    public void Setup()
    {
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhonePortrait });
        var catalogue = m_host.RequireModule<SceneCatalogue>();
        // The builder only runs once the scene is booted, so m_model stays null until then and
        // nothing below may use it before Boot.
        catalogue.Register("bench_plane", _ =>
        {
            var player = new SceneObject("player");
            var plane = new SceneObject("plane");
            plane.Transform.SetParent(player.Transform, false);
            m_model = plane.AddComponent<PlayerPlaneModel>();
            player.AddComponent<player_controller>(p => p.plane_models_list = [m_model]);
            m_model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
            m_model.weapons_main = [Weapon(plane, eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN), Weapon(plane, eSpecialWeaponType.SW_SPREAD_CANNON, eWeaponSlotType.WST_MAIN)];
            m_model.weapons_active =
            [
                Weapon(plane, eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE), Weapon(plane, eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE),
                Weapon(plane, eSpecialWeaponType.SW_DISCHARGE, eWeaponSlotType.WST_ACTIVE), Weapon(plane, eSpecialWeaponType.SW_ICE_BEAM, eWeaponSlotType.WST_ACTIVE),
            ];
            m_model.weapons_pasive =
            [
                Weapon(plane, eSpecialWeaponType.SW_ROCKETS, eWeaponSlotType.WST_PASIVE), Weapon(plane, eSpecialWeaponType.SW_SUPER_ROCKETS, eWeaponSlotType.WST_PASIVE),
                Weapon(plane, eSpecialWeaponType.SW_ROCKETS_P40, eWeaponSlotType.WST_PASIVE),
            ];
            m_model.weapons_bombs = [Weapon(plane, eSpecialWeaponType.SW_BOMB, eWeaponSlotType.WST_BOMB), Weapon(plane, eSpecialWeaponType.SW_BOMB_P38, eWeaponSlotType.WST_BOMB)];
            m_model.side_planes = [Weapon<PlayerSpecialWeaponSidePlanes>(plane, eSpecialWeaponType.SW_Wingman_CORSAIR, eWeaponSlotType.WST_SIDE_PLANES)];
            var e = new SceneObject("event").AddComponent<AchievementEx>();
            // Laser and super rockets match weapons built above; SW_WEAPON_1 and SW_FORMATION_2
            // match no weapon_type here, so the list mixes direct hits with entries that have
            // none.
            e.all_weapons = [eSpecialWeaponType.SW_WEAPON_1, eSpecialWeaponType.SW_LASER, eSpecialWeaponType.SW_SUPER_ROCKETS, eSpecialWeaponType.SW_FORMATION_2];
            e.cycle_weapons = e.all_weapons[1..];
            e.weapon_type = eSpecialWeaponType.SW_WEAPON_1;
            // Static, so the event is reached without a reference from the model and must be set
            // before the first activation.
            Achievements.s_event_playing = e;
        });
        catalogue.Boot("bench_plane");
        m_host.RunFrames(1);
        m_model.InitWeapons();
        // 2 main + 4 active + 3 passive + 2 bombs + 1 side planes = 12; a null array fails the
        // pattern too. Adding a weapon above means changing this number.
        if (m_model.GetAllWeapons() is not { Length: 12 })
            throw new InvalidOperationException("The model does not hold 12 weapons.");
        m_model.ActivateEventWeapon(eSpecialWeaponType.SW_WEAPON_1);
        // The laser is in the event's list and the ice beam is not, so the pair proves both
        // switching on and leaving off.
        if (!m_model.IsWeaponActive(eSpecialWeaponType.SW_LASER) || m_model.IsWeaponActive(eSpecialWeaponType.SW_ICE_BEAM))
            throw new InvalidOperationException("The activation does not switch the event's weapons.");
    }

    private static PlayerSpecialWeapon Weapon(SceneObject plane, eSpecialWeaponType type, eWeaponSlotType slot) =>
        Weapon<PlayerSpecialWeapon>(plane, type, slot);

    /// <summary>
    /// Each weapon gets its own child object of the plane, its fields set in the AddComponent
    /// callback; T lets the side planes use their subclass.
    /// </summary>
    private static T Weapon<T>(SceneObject plane, eSpecialWeaponType type, eWeaponSlotType slot) where T : PlayerSpecialWeapon, new()
    {
        var so = new SceneObject(type.ToString());
        so.Transform.SetParent(plane.Transform, false);
        return so.AddComponent<T>(w =>
        {
            w.weapon_type = type;
            w.slot_type = slot;
            w.upgrade = 0;
            w.exclusive = false;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        RunStatics.ResetAll();
    }

    [Benchmark]
    public void ActivateEventWeapon() => m_model.ActivateEventWeapon(eSpecialWeaponType.SW_WEAPON_1);
}
