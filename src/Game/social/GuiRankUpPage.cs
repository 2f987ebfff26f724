using Engine;

namespace Game;

/// <summary>
/// The league display of the rank-up page: the badge of the player's league, and the caption of a
/// league reached since the last mission began (the mission loader keeps that league).
/// </summary>
public class GuiRankUpPage : Behaviour
{
    public SceneObject? GoldLeaguePad;
    public SceneObject? SilverLeaguePad;
    public SceneObject? BronzeLeaguePad;
    public SceneObject? SilverLabel;
    public SceneObject? GoldLabel;

    protected override void OnEnable()
    {
        int league = SocialEx.GetPlayerLeague();
        int lastLeague = SecurePrefs.GetInt(Missions.c_key_last_league, 3);
        GoldLeaguePad?.SetActive(league == 1);
        SilverLeaguePad?.SetActive(league == 2);
        BronzeLeaguePad?.SetActive(league == 3);
        SilverLabel?.SetActive(league == 2 && league != lastLeague);
        GoldLabel?.SetActive(league == 1 && league != lastLeague);
    }
}
