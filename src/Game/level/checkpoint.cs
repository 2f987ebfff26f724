using Engine;

namespace Game;

/// <summary>
/// A checkpoint marker on a trigger object: it records that the camera reached it in a game mode
/// it allows. What a checkpoint does comes from the trigger and events on the same object.
/// </summary>
public class checkpoint : Behaviour
{
    public bool level_end;
    public bool arcade = true;
    public bool survival = true;

    private bool m_trigerred;

    /// <summary>True once the camera reached the checkpoint in a mode it allows.</summary>
    public bool IsTriggered => m_trigerred;

    public virtual void OnTriggerEnterMy()
    {
        if (m_trigerred)
            return;
        bool allowed = globals.s_game_mode switch
        {
            (int)eGameMode.GM_SURVIVE => survival,
            (int)eGameMode.GM_ARCADE => arcade,
            _ => false,
        };
        if (allowed)
            m_trigerred = true;
    }
}
