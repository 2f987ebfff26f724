using Engine;

namespace Game;

/// <summary>A marker component of the empty scene; it has no behaviour.</summary>
public class GuiEmptySceneTest : Behaviour
{
}
