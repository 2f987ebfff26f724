using Engine;

namespace Game;

/// <summary>The full-screen height fog of the camera; the older global-look component switches it with its own fog setting.</summary>
public class GlobalFog : Behaviour
{
}
