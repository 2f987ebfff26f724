namespace Game;

/// <summary>Fades the whole screen to a colour and back.</summary>
public class EventScreenFade : EventBase
{
    /// <summary>One switch for all screen fades: while it is off no fade is drawn.</summary>
    public static bool s_enabled = true;
}
