using Engine;

namespace Game;

/// <summary>
/// Keeps its object wandering smoothly around its start position in the x-y plane: a large slow
/// movement and a small fast one on each axis, each from its own noise channel. The start is taken at
/// the first frame, and every frame's position is set from it, so other movers are overwritten.
/// </summary>
public class CameraShake : Behaviour
{
    [NotCloned] public Transform? myTransform;
    [NotCloned] public Vector3 initPos;

    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;

    [NotCloned] public Noise? noiseBigX;
    [NotCloned] public Noise? noiseBigY;
    [NotCloned] public Noise? noiseSmallX;
    [NotCloned] public Noise? noiseSmallY;

    protected override void Start()
    {
        myTransform = Transform;
        initPos = myTransform.Position;
        // The channels keep the speeds of this moment.
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    protected override void Update()
    {
        if (myTransform is null)
            return;
        float bigX = noiseBigX!.Step();
        float smallX = noiseSmallX!.Step();
        float bigY = noiseBigY!.Step();
        float smallY = noiseSmallY!.Step();
        myTransform.Position = initPos + new Vector3(bigX * bigRadius + smallX * smallRadius, bigY * bigRadius + smallY * smallRadius, 0f);
    }
}
