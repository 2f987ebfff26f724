namespace Game;

/// <summary>Kinds of billing carrier; only the store is used.</summary>
public enum BillingCarrierType
{
    BCT_NONE = 0,
    BCT_STORE = 1,
    BCT_CHINA_MOBILE_G_PLUS = 2,
    BCT_CHINA_MOBILE_MM = 3,
    BCT_CHINA_UNICOM = 4,
    BCT_CHINA_TELECOM = 5,
    BCT_CHINA_CT189 = 6,
    BCT_CHINA_3_NET = 7,
}
