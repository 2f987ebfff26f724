using Engine;

namespace Game;

/// <summary>A drawing aid of the editor (the renderer's bounds as a wire box while selected); nothing at run time.</summary>
public class DrawBoundingBox : Behaviour
{
}
