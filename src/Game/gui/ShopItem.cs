using Engine;

namespace Game;

/// <summary>
/// Marks a shop item object in a scene. It has no data, and its start and per-frame steps would do
/// nothing, so it overrides neither and costs no per-frame call.
/// </summary>
public class ShopItem : Behaviour
{
}
