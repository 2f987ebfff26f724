using Engine;

namespace Game;

/// <summary>The cannon: what the bullet set hands it when it names no pool and no emitter.</summary>
public class weapons : Behaviour
{
    public eBulletType bullet_type = eBulletType.BULLET_NONE;
    public BulletsManager? bullet_canon_mng;
    public ParticleEmitter? bullet_particle;
}
