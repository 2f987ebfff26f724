namespace Game;

/// <summary>Missions by number; the member names are stored and exchanged letter for letter.</summary>
public enum MissionId
{
    NONE = 0,
    BERLIN_1 = 1,
    BERLIN_2 = 2,
    BERLIN_3 = 3,
    BERLIN_4 = 4,
    BERLIN_4_UNDERGROUND = 5,
    BERLIN_3_UNDERGROUND = 6,
    NORMANDY_1 = 11,
    NORMANDY_2 = 12,
    NORMANDY_3 = 13,
    ALPS_1 = 21,
    ALPS_2 = 22,
    ALPS_3 = 23,
    JAPAN_1 = 31,
    JAPAN_2 = 32,
    GAME_COMPLETED = 51,
    SURVIVAL_JAPAN_1 = 101,
    SURVIVAL_BERLIN_4 = 102,
    CREDITS = 501,
    IH1_GREEN_1 = 1001,
    IH1_GREEN_2 = 1002,
    IH1_SIBERIA_1 = 1003,
    IH1_SIBERIA_2 = 1004,
    IH1_EGYPT_1 = 1005,
    IH1_EGYPT_2 = 1006,
    IH1_SEA_1 = 1007,
    IH1_SEA_2 = 1008,
    IH1_NORMANDY_1 = 1009,
    IH1_NORMANDY_2 = 1010,
    LOADING_TEST_1 = 50001,
    LOADING_TEST_2 = 50002,
}

/// <summary>Difficulty of a mission part.</summary>
public enum eDifficulty
{
    EASY = 0,
    MEDIUM = 1,
    HARD = 2,
}
