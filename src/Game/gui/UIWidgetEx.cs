using Engine.UI;

namespace Game;

/// <summary>A plain widget whose width the toolkit keeps between designer-set limits.</summary>
public class UIWidgetEx : UIWidget
{
    public int max_width = 4096;
    public int min_width = 2;

    public override int maxWidth => max_width;
    public override int minWidth => min_width;
}
