using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample menu runs no social facade of its own: one inactive facade stands in for it, registered
/// as the instance, lending its routines and answering whether the player data is prepared, with the
/// social-network wrapper its start-up would make.
/// </summary>
internal static class SampleFacade
{
    private static SocialEx? s_stand_in;

    /// <summary>The facade in charge: the game's own when there is one, else the stand-in (made once per menu visit).</summary>
    public static SocialEx Get()
    {
        if (SocialEx.Instance is { } live && live)
            return live;
        s_stand_in = new SceneObject("social_stand_in", false).AddComponent<SocialEx>();
        SocialEx.Instance = s_stand_in;
        // The facade's start-up makes the social-network wrapper, which never signs in; the leaderboard page needs it.
        GlobalEx.facebook ??= new FacebookWrapper();
        return s_stand_in;
    }

    /// <summary>Whether that facade is the sample's stand-in.</summary>
    public static bool IsStandIn(SocialEx? facade) => facade is not null && ReferenceEquals(facade, s_stand_in);
}
