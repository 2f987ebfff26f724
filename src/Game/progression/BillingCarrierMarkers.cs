using Engine;

namespace Game;

// Markers of store carriers that scene objects may carry; nothing looks for them. Purchases go
// through the store carrier.

public class BillingCarrier3Net : Behaviour
{
}

public class BillingCarrierChinaGplus3Net : Behaviour
{
}

public class BillingCarrierChinaMM : Behaviour
{
}

public class BillingCarrierChinaMobileGPlus : Behaviour
{
}

public class BillingCarrierChinaNone : Behaviour
{
}

public class BillingCarrierChinaTelecom : Behaviour
{
}

public class BillingCarrierChinaUnicom : Behaviour
{
}

public class BillingCarrierCrossStore : Behaviour
{
}
