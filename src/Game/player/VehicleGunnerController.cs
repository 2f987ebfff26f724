using Engine;

namespace Game;

/// <summary>The gunner's set-up of a vehicle scene: what the scene wires, read by nothing that acts on it.</summary>
public class VehicleGunnerController : Behaviour
{
    public Transform? canon_root;
    public Transform? bullet_particler;
    public Transform? canon_trans;
    public Transform? canon2_trans;
    public bool animated_camera;
    public Transform? camera_trans;
    public Transform? cannons_1_models_root;
    public Transform? cannons_2_models_root;
    public Transform? cross_hair_model_root;
    public Texture? selection_texture;
    public Vector3 camera_rot = new(25f, 25f, 0f);
    public bool plane_visible;
    public bool toggle;
}
