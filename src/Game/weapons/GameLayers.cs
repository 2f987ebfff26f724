namespace Game;

/// <summary>The scene layers that the weapons test against.</summary>
public static class GameLayers
{
    public const int DEFAULT = 0;
    public const int WATER = 4;
    public const int ENEMY = 9;
    public const int PLAYER = 10;
    public const int PROJ_COLLIDER = 12;
}
