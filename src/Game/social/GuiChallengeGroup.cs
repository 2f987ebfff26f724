using Engine;

namespace Game;

/// <summary>A table of challenge lines with a border; only the table's own behaviour.</summary>
public class GuiChallengeGroup : UITable
{
    public UISprite? Border;
}
