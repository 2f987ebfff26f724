using Engine;

namespace Game;

// Markers carried by the shop pages of the scenes: they have no fields and no behaviour.

public class GuiShopCoins : Behaviour
{
}

public class GuiShopDailyRewards : Behaviour
{
}

public class GuiShopGeneric : Behaviour
{
}

public class GuiShopEventPoints : Behaviour
{
}
