using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A texture widget whose corners carry a gradient: the four outer corners and, when sliced, the four
/// corners of the centre have their own colours, each multiplied into the widget's colour.
/// </summary>
public class UITextureGradient : UITexture
{
    public Color mGradientLeftTop = Color.white;
    public Color mGradientRightTop = Color.white;
    public Color mGradientLeftBottom = new(0.7f, 0.7f, 0.7f, 1f);
    public Color mGradientRightBottom = new(0.7f, 0.7f, 0.7f, 1f);
    public Color mGradientCenterLeftTop = Color.white;
    public Color mGradientCenterRightTop = Color.white;
    public Color mGradientCenterLeftBottom = new(0.7f, 0.7f, 0.7f, 1f);
    public Color mGradientCenterRightBottom = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Kept with the scene data; the gradient applies whether it is set or not.</summary>
    public bool mApplyGradient;

    public override void OnFill(UIGeometry geo)
    {
        int first = geo.cols.Count;
        base.OnFill(geo);
        int count = geo.cols.Count - first;
        if (count == 0)
            return;
        var c = drawColor;
        var cols = geo.cols;
        // A sliced texture without a border is drawn whole, as a simple one is.
        if (type == UISprite.Type.Simple || (type == UISprite.Type.Sliced && count == 4))
        {
            if (count != 4)
                return;
            cols[first] = c * mGradientLeftBottom;
            cols[first + 1] = c * mGradientLeftTop;
            cols[first + 2] = c * mGradientRightTop;
            cols[first + 3] = c * mGradientRightBottom;
        }
        else if (type == UISprite.Type.Sliced && count == (fillCenter ? 36 : 32))
        {
            // Patches go column by column from the left, bottom to top, each bottom-left, top-left,
            // top-right, bottom-right; every grid point has one colour.
            int k = first;
            for (int ix = 0; ix < 3; ix++)
            {
                for (int iy = 0; iy < 3; iy++)
                {
                    if (!fillCenter && ix == 1 && iy == 1)
                        continue;
                    cols[k++] = c * GridColor(ix, iy);
                    cols[k++] = c * GridColor(ix, iy + 1);
                    cols[k++] = c * GridColor(ix + 1, iy + 1);
                    cols[k++] = c * GridColor(ix + 1, iy);
                }
            }
        }
    }

    /// <summary>The gradient colour of the grid point on outer/inner line x (0 to 3 from the left) and y (0 to 3 from the bottom).</summary>
    private Color GridColor(int x, int y)
    {
        bool left = x <= 1, bottom = y <= 1;
        bool inner = x is 1 or 2 && y is 1 or 2;
        if (inner)
            return left ? (bottom ? mGradientCenterLeftBottom : mGradientCenterLeftTop) : (bottom ? mGradientCenterRightBottom : mGradientCenterRightTop);
        return left ? (bottom ? mGradientLeftBottom : mGradientLeftTop) : (bottom ? mGradientRightBottom : mGradientRightTop);
    }
}
