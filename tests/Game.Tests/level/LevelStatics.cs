namespace Game.Tests;

/// <summary>Puts the run-long statics of the level triggers and events and their neighbours back to their start values.</summary>
public static class LevelStatics
{
    public static void Reset()
    {
        TailGunnerController.s_instance = null;
    }
}
