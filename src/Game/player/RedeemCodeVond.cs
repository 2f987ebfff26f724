using Engine;

namespace Game;

/// <summary>A component that scenes may carry; it does nothing in this game.</summary>
public class RedeemCodeVond : RedeemCodeBase
{
}
