namespace Game;

/// <summary>The kinds of currency, balances and price kinds alike. The names are stored and exchanged letter for letter.</summary>
public enum CurrencyType
{
    CT_NONE = 0,
    CT_COINS = 1,
    CT_GEMS = 2,
    CT_XP = 3,
    CT_SCORE_MP = 4,
    CT_ENERGY = 5,
    CT_ENERGY_MAX = 6,
    CT_EVENT_POINTS = 7,
    /// <summary>Real money.</summary>
    CT_RMB = 8,
    CT_GOLD_STAR = 9,
    /// <summary>A watched rewarded video.</summary>
    CT_VIDEO_AD = 10,
    CT_COUNT = 11,
}
