/*
 * Checks how textures store and give back pixels, on small textures whose expected values can be
 * worked out by hand. The first two tests write colours and read them back, before and after the
 * pixels are dropped. The third sets the bias through the base type and needs no pixels.
 */
namespace Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void PixelsAreReadWhereTheyWereWritten_WrappedOrClamped()
    {
        var t = new Texture2D("white", 4, 2);
        Assert.False(t.HasPixels);
        Assert.Equal(Color.clear, t.GetPixel(1, 1));

        t.SetPixel(3, 1, Color.red);
        Assert.True(t.HasPixels);
        Assert.Equal(Color.red, t.GetPixel(3, 1));
        // Repeat wraps each axis by itself: x -1 becomes 3 in a width of 4, y 3 becomes 1 in a
        // height of 2.
        Assert.Equal(Color.red, t.GetPixel(-1, 3));

        t.WrapMode = TextureWrapMode.Clamp;
        Assert.Equal(Color.red, t.GetPixel(9, 9));
        Assert.Equal(Color.clear, t.GetPixel(-5, -5));
        // Rows follow one another, so (3, 1) is index 1 * 4 + 3 = 7.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[7]);
    }

    [Fact]
    public void AfterApplyMakingItUnreadableThePixelsAreGone()
    {
        using var log = new LogCapture();
        var t = new Texture2D(16, 16, TextureFormat.ARGB32, false);
        var white = new Color32[256];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        t.SetPixels32(white);

        t.Apply(false, true);

        Assert.False(t.IsReadable);
        Assert.Equal(default, t.GetPixel(0, 0));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Equal((16, 16, 1), (t.Width, t.Height, t.MipmapCount));
        // Four colours are needed.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2).SetPixels32(new Color32[3]));
    }

    [Fact]
    public void A_textures_mip_map_bias_is_kept_as_each_entry_sets_it()
    {
        var ground = new Texture2D(64, 64);
        var water = new RenderTexture(32, 32, 16);
        var biases = new (Texture Texture, float Bias)[] { (ground, -0.5f), (water, 1.25f) };
        Assert.Equal(0f, ground.MipMapBias);
        foreach (var (texture, bias) in biases)
            texture.MipMapBias = bias;
        Assert.Equal((-0.5f, 1.25f), (ground.MipMapBias, water.MipMapBias));
    }
}
