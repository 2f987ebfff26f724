using Engine;

namespace Game;

/// <summary>Formation slots of an attack wave; a follow-camera run carries the formation's root, the formation places its units.</summary>
public class AttackFormation : Behaviour
{
}
