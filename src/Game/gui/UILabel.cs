using Engine;

namespace Game;

/// <summary>A text label widget of the UI toolkit.</summary>
public class UILabel : Behaviour
{
    public string text = "";
}
