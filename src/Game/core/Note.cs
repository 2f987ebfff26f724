using Engine;

namespace Game;

/// <summary>A note for designers on a scene object.</summary>
public class Note : Behaviour
{
    public string note_text = "";
}
