using Engine;

namespace Game;

/// <summary>What the photo loader needs of any player: the player's id and the photo's id, version and texture.</summary>
public interface IPlayerInfo
{
    string ID { get; set; }

    string PhotoID { get; set; }

    int PhotoVersion { get; set; }

    Texture2D? Photo { get; set; }
}
