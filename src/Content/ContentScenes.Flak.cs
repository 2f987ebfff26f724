using Engine;
using Game;

namespace Content;

// A flak emplacement and a bunker on the ground of the sample mission.
public static partial class ContentScenes
{
    /// <summary>
    /// A flak turret beside the road that wakes as the camera brings it within range and fires at the
    /// aircraft, and a bunker ahead whose hit collider on the flight plane joins the live enemies and
    /// takes the gun's shells until it goes down.
    /// </summary>
    private static void AddFlakAndBunker(float flak_z, float bunker_z)
    {
        var flak_shell = SceneObject.CreateTemplate("flak_shell", false);
        flak_shell.Layer = Layers.ENEMY;
        flak_shell.AddComponent<bullet>(b =>
        {
            b.speed = 1200f;
            b.damage = 2f;
            b.hit_radius = 15f;
            b.layer_mask = 1 << Layers.PLAYER;
        });
        SampleMeshes.Show(flak_shell, SampleMeshes.Boxes("flak_shell", (Vector3.zero, new Vector3(2f, 2f, 2f))), new Material("flak_shell", "Diffuse"));
        var flak_pool = new SceneObject("bullets_flak").AddComponent<BulletsManager>(p =>
        {
            p.bullet_prefab = flak_shell;
            p.bullets_cnt = 10;
        });
        var flak = new SceneObject("flak", false) { Layer = Layers.ENEMY };
        flak.Transform.Position = new Vector3(60f, 0f, flak_z);
        var mesh = new SceneObject("flak_mesh");
        mesh.Transform.SetParent(flak.Transform, false);
        // The turret's base and barrel turn together toward the aircraft.
        SampleMeshes.Show(mesh, SampleMeshes.Boxes("flak", (new Vector3(0f, 1.5f, 0f), new Vector3(10f, 3f, 10f)), (new Vector3(0f, 2f, 3f), new Vector3(1.2f, 1.2f, 8f))),
            new Material("flak", "Diffuse"));
        var barrel = new SceneObject("flak_barrel");
        barrel.Transform.SetParent(mesh.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0f, 2f, 3f);
        flak.AddComponent<weapons>(w =>
        {
            w.bullet_canon_mng = flak_pool;
            w.cannon_list = [barrel.Transform];
            w.cannon_firerate = 3f;
            w.first_shoot_delay = 0.2f;
        });
        flak.AddComponent<turret_controller>(t =>
        {
            t.turret_mesh = mesh.Transform;
            t.cannon_trans = barrel.Transform;
            t.use_pitch = false;
        });
        flak.AddComponent<SampleFlakLog>();
        flak.SetActive(true);

        var bunker = new SceneObject("bunker", false) { Layer = Layers.ENEMY };
        bunker.Transform.Position = new Vector3(0f, 0f, bunker_z);
        bunker.AddComponent<destroyable>(d => d.health = 20f);
        SampleMeshes.ShowChild(bunker, "bunker_mesh", SampleMeshes.Boxes("bunker", (new Vector3(0f, 4f, 0f), new Vector3(30f, 8f, 30f))), new Material("bunker", "Diffuse"));
        var collider = new SceneObject("bunker_collider") { Layer = Layers.PROJ_COLLIDER };
        collider.Transform.SetParent(bunker.Transform, false);
        collider.AddComponent<SphereCollider>(c => c.Radius = 15f);
        collider.AddComponent<camera_collider>();
        collider.AddComponent<SampleBunker>();
        bunker.SetActive(true);
    }
}
