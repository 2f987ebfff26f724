/*
 * Runs the airship fight as a chain of destroy calls: each handler silences or hides the part that
 * fell, then brings out what comes next. InitBoss has to come first, since it decides which guns
 * fire and which parts stay hidden. No stage counter is kept; progress is read back from whether a
 * gun's shooting is enabled and whether an engine's object is active. The left and right handlers
 * share three helpers with the sides swapped, so either side may fall first.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The airship boss, beaten in stages: its two cannons, then the rocket launcher each one uncovers,
/// then its two engines with the centre gun. The second engine down ends it, and 8 s later the player's
/// object is told the level is won.
/// </summary>
public class boss_vzducholod : Behaviour
{
    public SceneObject? enemy_plane;
    public weapons? cannon_left;
    public weapons? cannon_right;
    public weapons? rocket_left;
    public weapons? rocket_right;
    public weapons? weapon_center;
    public SceneObject? engine_left;
    public SceneObject? engine_right;
    public SceneObject? vrtula_left;
    public SceneObject? vrtula_right;
    public FollowCamera? follow_camera;

    /// <summary>
    /// True from Awake or OnSpawn until OnForcedDestroy clears it; both the contact damage and the
    /// ending test it.
    /// </summary>
    [NotCloned] public bool alive;

    public const float ContactDamage = 50f;
    public const float WinDelay = 8f;

    private static readonly MessageId s_set_follow_camera = MessageId.Of("SetFollowCamera");
    private static readonly MessageId s_stop_rotation = MessageId.Of("StopRotation");
    private static readonly MessageId s_on_destroy_my = MessageId.Of("OnDestroyMy");
    private static readonly MessageId s_on_level_win = MessageId.Of("OnLevelWin");

    protected override void Awake() => alive = true;

    protected override void Start()
    {
        if (weapon_center)
            weapon_center!.SetOwnerTransform(Transform);
    }

    public virtual void OnSpawn() => alive = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!alive || !enemy_plane)
            return;
        // The plane is recognised through the collider's direct parent, so a collider on the
        // plane's own object, or one nested deeper, does no damage here.
        var parent = collision.Collider.Transform.Parent;
        if (parent && ReferenceEquals(parent!.SceneObject, enemy_plane))
            enemy_plane!.SendMessage(GameMessages.OnDamage, ContactDamage, SendOptions.RequireReceiver);
    }

    /// <summary>
    /// Sets the opening state: only the cannons fire. The centre gun is silenced but its object is
    /// left as it is, while launchers and engines are switched off as objects.
    /// </summary>
    public virtual void InitBoss()
    {
        Shoot(cannon_left, true);
        Shoot(cannon_right, true);
        Shoot(rocket_left, false);
        Shoot(rocket_right, false);
        Shoot(weapon_center, false);
        if (rocket_left)
            rocket_left!.SceneObject.SetActive(false);
        if (rocket_right)
            rocket_right!.SceneObject.SetActive(false);
        if (engine_left)
            engine_left!.SetActive(false);
        if (engine_right)
            engine_right!.SetActive(false);
        if (follow_camera)
            SceneObject.SendMessage(s_set_follow_camera, follow_camera, SendOptions.RequireReceiver);
    }

    /// <summary>A line of text for the boss; the airship shows none.</summary>
    public virtual void ShowEnemyText(string _text)
    {
    }

    public virtual void CanonLeftDestroyed() => CannonDown(cannon_left, rocket_left);

    public virtual void CanonRightDestroyed() => CannonDown(cannon_right, rocket_right);

    public virtual void RocketLeftDestroyed() => RocketDown(rocket_left, cannon_right, rocket_right);

    public virtual void RocketRightDestroyed() => RocketDown(rocket_right, cannon_left, rocket_left);

    public virtual void EngineLeftDestroyed() => EngineDown(engine_left, vrtula_left, engine_right);

    public virtual void EngineRightDestroyed() => EngineDown(engine_right, vrtula_right, engine_left);

    /// <summary>The end: the centre gun goes quiet and, 8 s later, the player's object hears of the win.</summary>
    public virtual IEnumerator OnForcedDestroy()
    {
        if (!alive)
            yield break;
        // Cleared before the wait, so a second call during the 8 s ends at once and the win is
        // announced a single time.
        alive = false;
        if (weapon_center)
            weapon_center!.SceneObject.SetActive(false);
        yield return Wait.Seconds(WinDelay);
        // Read after the wait, so the message goes to whoever is the player by then, or to nobody.
        var player = player_controller.s_player;
        if (player)
            player!.SendMessage(s_on_level_win, SendOptions.RequireReceiver);
    }

    private static void CannonDown(weapons? _cannon, weapons? _rocket)
    {
        Shoot(_cannon, false);
        if (!_rocket)
            return;
        _rocket!.SceneObject.SetActive(true);
        _rocket.EnableShooting(true);
    }

    // The engines come out only once the other side is silent too.
    private void RocketDown(weapons? _rocket, weapons? _other_cannon, weapons? _other_rocket)
    {
        Shoot(_rocket, false);
        // The other launcher is silent until its cannon falls, so both are tested. With the left
        // launcher down and the right cannon still firing, nothing is revealed; the right
        // launcher's fall then finds the left side silent and goes on.
        if (IsShooting(_other_cannon) || IsShooting(_other_rocket))
            return;
        if (engine_left)
            engine_left!.SetActive(true);
        if (engine_right)
            engine_right!.SetActive(true);
        if (weapon_center)
        {
            weapon_center!.SceneObject.SetActive(true);
            weapon_center.EnableShooting(true);
        }
    }

    private void EngineDown(SceneObject? _engine, SceneObject? _propeller, SceneObject? _other_engine)
    {
        if (_engine)
            _engine!.SetActive(false);
        SceneObject.SendMessage(s_stop_rotation, _propeller, SendOptions.RequireReceiver);
        // The fallen engine was switched off above, so the second call finds the first engine
        // inactive and goes on to the ending. An unset engine counts as down.
        if (_other_engine && _other_engine!.ActiveSelf)
            return;
        SceneObject.SendMessage(s_on_destroy_my, SendOptions.RequireReceiver);
        StartRoutine(OnForcedDestroy());
    }

    /// <summary>
    /// A missing gun counts as silent, so it can't hold back the engines.
    /// </summary>
    private static bool IsShooting(weapons? _w) => _w && _w!.IsShootingEnabled();

    private static void Shoot(weapons? _w, bool _on)
    {
        if (_w)
            _w!.EnableShooting(_on);
    }
}
