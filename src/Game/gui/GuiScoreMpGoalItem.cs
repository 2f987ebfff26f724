using Engine;

namespace Game;

/// <summary>Marks a score goal of a goals list; the list collects these markers below it.</summary>
public class GuiScoreMpGoalItem : Behaviour
{
}
