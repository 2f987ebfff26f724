using Engine;

namespace Game;

/// <summary>A designer-set list of words kept in the scenes; nothing in the game reads it.</summary>
public class BlockedWords : Behaviour
{
    public List<string> list = new();
}
