namespace Game;

/// <summary>Marker for the game assembly (scene content and the runner find the game's types through it).</summary>
public static class GameAssembly
{
}
