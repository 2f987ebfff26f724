using Engine;

namespace Game;

/// <summary>One mission item of the campaign map.</summary>
public class GuiMissionItem : Behaviour
{
}
