/*
 * Runs flip-books in a fixed set of slots held as parallel arrays, where one index describes one
 * running explosion. Awake finds the templates and sizes the arrays, then Start looks up the
 * camera and empties the slots. ActivateExplosion claims a free slot and creates a hidden plane
 * for it; Update shows, places and animates that plane, then destroys it and frees the slot after
 * the last frame. ExampleScript calls ActivateExplosion from the keyboard.
 */
using Engine;

namespace Game;

/// <summary>
/// Flip-book explosions: flat planes that face the main camera and show their type's textures one
/// after another, up to a fixed number at once, each removed when its sequence ends.
/// </summary>
public class ExplosionSystem : Behaviour
{
    /// <summary>
    /// Read only in Awake, so a later change does not resize the slots.
    /// </summary>
    public int MAX_EXPLOSIONS = 256;
    /// <summary>
    /// Speeds are counter units per second, and a texture step takes 2 units: 120 allows at most
    /// about 60 textures a second.
    /// </summary>
    public float speed_explosion_01 = 120f;
    public float speed_explosion_02 = 120f;
    public float speed_explosion_03 = 120f;
    public float speed_explosion_04 = 120f;
    public float speed_explosion_05 = 120f;
    public float speed_explosion_06 = 120f;
    public float speed_explosion_07 = 120f;
    public float speed_explosion_08 = 120f;
    public float speed_explosion_09 = 120f;
    public float speed_explosion_10 = 120f;
    public float speed_explosion_11 = 120f;
    public float speed_explosion_12 = 120f;
    public float speed_explosion_13 = 120f;
    public float speed_flamethrower = 120f;
    public float speed_lava_fountain = 120f;
    public Texture?[]? textures_explosion_01;
    public Texture?[]? textures_explosion_02;
    public Texture?[]? textures_explosion_03;
    public Texture?[]? textures_explosion_04;
    public Texture?[]? textures_explosion_05;
    public Texture?[]? textures_explosion_06;
    public Texture?[]? textures_explosion_07;
    public Texture?[]? textures_explosion_08;
    public Texture?[]? textures_explosion_09;
    public Texture?[]? textures_explosion_10;
    public Texture?[]? textures_explosion_11;
    public Texture?[]? textures_explosion_12;
    public Texture?[]? textures_explosion_13;
    public Texture?[]? textures_flamethrower;
    public Texture?[]? textures_lava_fountain;

    public Transform? main_camera;
    /// <summary>
    /// Awake overwrites these three templates with the children it finds by name, so a value
    /// assigned earlier is lost.
    /// </summary>
    public SceneObject? explosion_obj;
    public SceneObject? flamethrower_obj;
    public SceneObject? lava_fountain_obj;

    /// <summary>
    /// This flag alone decides whether a slot is in use; the numbers in a free slot are leftovers
    /// from its last explosion. All the arrays must keep the same length.
    /// </summary>
    public bool[] explosion_onoff = [];
    public float[] explosion_xpos = [];
    public float[] explosion_ypos = [];
    public float[] explosion_zpos = [];
    public float[] explosion_size = [];
    public float[] explosion_speed = [];
    public int[] explosion_type = [];
    public int[] explosion_animframe = [];
    public int[] explosion_num_animframes = [];
    public float[] explosion_counter = [];
    public SceneObject?[] explosion_object = [];

    private const int TYPE_FLAMETHROWER = 14;
    private const int TYPE_LAVA_FOUNTAIN = 15;

    // Types that cannot be shown are refused; each is reported once.
    private readonly bool[] m_reported = new bool[TYPE_LAVA_FOUNTAIN + 1];

    protected override void Awake()
    {
        explosion_obj = FindTemplate("explosion_plane");
        flamethrower_obj = FindTemplate("flamethrower_plane");
        lava_fountain_obj = FindTemplate("lava_fountain_plane");
        // A negative limit becomes 0, which leaves no slots, so every request is dropped.
        int n = Math.Max(0, MAX_EXPLOSIONS);
        explosion_onoff = new bool[n];
        explosion_xpos = new float[n];
        explosion_ypos = new float[n];
        explosion_zpos = new float[n];
        explosion_size = new float[n];
        explosion_speed = new float[n];
        explosion_type = new int[n];
        explosion_animframe = new int[n];
        explosion_num_animframes = new int[n];
        explosion_counter = new float[n];
        explosion_object = new SceneObject?[n];
    }

    private SceneObject? FindTemplate(string name)
    {
        var t = Transform.Find(name);
        if (!t)
            return null;
        // The template stays hidden and serves only as the source for Instantiate; Update
        // activates the copies.
        t!.SceneObject.SetActive(false);
        return t.SceneObject;
    }

    protected override void Start()
    {
        var cam = Camera.Main;
        main_camera = cam ? cam!.Transform : null;
        // Anything activated between Awake and Start is removed here.
        InitExplosionSystem();
    }

    /// <summary>Frees every slot and destroys its plane.</summary>
    public void InitExplosionSystem()
    {
        for (int i = 0; i < explosion_onoff.Length; i++)
        {
            explosion_onoff[i] = false;
            if (explosion_object[i])
                Destroy(explosion_object[i]);
            explosion_object[i] = null;
        }
    }

    private Texture?[]? Textures(int type) => type switch
    {
        TYPE_FLAMETHROWER => textures_flamethrower,
        TYPE_LAVA_FOUNTAIN => textures_lava_fountain,
        _ => TexturesOfLook(type),
    };

    private Texture?[]? TexturesOfLook(int type) => type switch
    {
        1 => textures_explosion_01,
        2 => textures_explosion_02,
        3 => textures_explosion_03,
        4 => textures_explosion_04,
        5 => textures_explosion_05,
        6 => textures_explosion_06,
        7 => textures_explosion_07,
        8 => textures_explosion_08,
        9 => textures_explosion_09,
        10 => textures_explosion_10,
        11 => textures_explosion_11,
        12 => textures_explosion_12,
        13 => textures_explosion_13,
        _ => null,
    };

    /// <summary>
    /// The default arm serves the lava fountain, because ActivateExplosion has already forced the
    /// type into 1 to 15.
    /// </summary>
    private float Speed(int type) => type switch
    {
        1 => speed_explosion_01,
        2 => speed_explosion_02,
        3 => speed_explosion_03,
        4 => speed_explosion_04,
        5 => speed_explosion_05,
        6 => speed_explosion_06,
        7 => speed_explosion_07,
        8 => speed_explosion_08,
        9 => speed_explosion_09,
        10 => speed_explosion_10,
        11 => speed_explosion_11,
        12 => speed_explosion_12,
        13 => speed_explosion_13,
        TYPE_FLAMETHROWER => speed_flamethrower,
        _ => speed_lava_fountain,
    };

    /// <summary>Starts one flip-book; type 0 picks a random explosion look.</summary>
    public void ActivateExplosion(float xpos, float ypos, float zpos, int type, float size)
    {
        // The remainder lies from 0 up to but not including 13, so the result is 1 to 13 and never
        // the flamethrower or lava fountain. A value of 0.5 gives 50, remainder 11, type 12. This
        // must run before the range check, which would turn 0 into 15.
        if (type == 0)
            type = (int)(Rand.value * 100f % 13f) + 1;
        // Other values, such as -1 or 20, become the lava fountain, which also keeps the index
        // into m_reported valid.
        if (type < 1 || type > TYPE_LAVA_FOUNTAIN)
            type = TYPE_LAVA_FOUNTAIN;
        var textures = Textures(type);
        var template = type == TYPE_FLAMETHROWER ? flamethrower_obj : type == TYPE_LAVA_FOUNTAIN ? lava_fountain_obj : explosion_obj;
        // Without frames the slot would show nothing and index nothing every frame.
        if (textures == null || textures.Length == 0 || !template)
        {
            if (!m_reported[type])
            {
                m_reported[type] = true;
                Log.Warning("ExplosionSystem: type " + type.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no textures or plane and is not shown.");
            }
            return;
        }
        // Takes the lowest free slot. When all are busy the new explosion is silently dropped and
        // the running ones play on.
        int slot = Array.IndexOf(explosion_onoff, false);
        if (slot < 0)
            return;
        explosion_onoff[slot] = true;
        explosion_xpos[slot] = xpos;
        explosion_ypos[slot] = ypos;
        explosion_zpos[slot] = zpos;
        explosion_size[slot] = size;
        explosion_type[slot] = type;
        explosion_animframe[slot] = 0;
        explosion_counter[slot] = 0f;
        // The count is fixed here while Update fetches the texture array again, so an array must
        // not be shortened while its type is playing.
        explosion_num_animframes[slot] = textures.Length;
        explosion_speed[slot] = Speed(type);
        var plane = Instantiate(template!);
        // The position is local to this object, so moving the system moves its running explosions
        // with it.
        plane.Transform.SetParent(Transform, false);
        // Hidden until the next Update has given it a position, size and texture.
        plane.SetActive(false);
        explosion_object[slot] = plane;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < explosion_onoff.Length; i++)
        {
            if (!explosion_onoff[i])
                continue;
            var plane = explosion_object[i];
            // If the plane was destroyed elsewhere, its slot is released instead of staying
            // occupied.
            if (!plane)
            {
                explosion_onoff[i] = false;
                continue;
            }
            plane!.SetActive(true);
            var t = plane.Transform;
            t.LocalPosition = new Vector3(explosion_xpos[i], explosion_ypos[i], explosion_zpos[i]);
            float s = explosion_size[i];
            t.LocalScale = new Vector3(s, s, s);
            if (main_camera)
                t.Rotation = main_camera!.Rotation;
            var renderer = plane.GetComponent<Renderer>();
            var textures = Textures(explosion_type[i])!;
            // The frame index stays in range because the slot is freed as soon as the index
            // reaches the count.
            if (renderer && renderer!.Material is { } material)
                material.MainTexture = textures[explosion_animframe[i]];
            // At speed 120, an update of 0.01 s adds 1.2, so the texture changes on every second
            // update (1.2, then 2.4).
            explosion_counter[i] += dt * explosion_speed[i];
            if (explosion_counter[i] < 2f)
                continue;
            // The excess over 2 is discarded, so an update advances one texture at most and a long
            // one skips none; playback slows down at low frame rates.
            explosion_counter[i] = 0f;
            explosion_animframe[i]++;
            if (explosion_animframe[i] < explosion_num_animframes[i])
                continue;
            // Reached only after the last texture has had its full time on screen.
            Destroy(plane);
            explosion_object[i] = null;
            explosion_onoff[i] = false;
        }
    }
}

/// <summary>Developer keys of the flip-book test scene: one key per type, space for a random look.</summary>
public class ExampleScript : Behaviour
{
    public ExplosionSystem? explosion_system_script;

    /// <summary>
    /// The position in this list plus one is the type: the 0 key starts type 1, 9 starts type 10, Q
    /// type 11, R the flamethrower (14) and T the lava fountain (15).
    /// </summary>
    private static readonly KeyCode[] s_keys =
    [
        KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9,
        KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.T,
    ];

    protected override void Awake()
    {
        var o = SceneObject.Find("ExplosionSystem");
        explosion_system_script = o ? o!.GetComponent<ExplosionSystem>() : null;
    }

    protected override void Update()
    {
        var system = explosion_system_script;
        if (!system)
            return;
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (Input.GetKeyDown(s_keys[i]))
                system!.ActivateExplosion(41.03254f, -86f, 251f, i + 1, 40f);
        }
        // Type 0 requests the random look; x falls between -5 and 5 and y between -4 and 4.
        if (Input.GetKeyDown(KeyCode.Space))
            system!.ActivateExplosion(10f * Rand.value - 5f, 8f * Rand.value - 4f, 0f, 0, 40f);
    }
}
