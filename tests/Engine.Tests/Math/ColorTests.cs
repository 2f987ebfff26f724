/*
 * Checks colour values: packing float channels into bytes and back, the arithmetic operators,
 * interpolation, brightness and conversion to a four-part vector. Each test stands alone and
 * compares against values worked out by hand.
 */
namespace Engine.Tests.Math;

public class ColorTests
{
    /// <summary>
    /// A channel is clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and so 128, while
    /// 1.7 ends at 255 instead of overflowing the byte.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 255f)]
    [InlineData(0.5f, 128f)]
    [InlineData(0.2f, 51f)]
    [InlineData(1.7f, 255f)]
    [InlineData(-0.3f, 0f)]
    public void Color32RoundsAndClampsChannels(float channel, float expectedByte)
    {
        Color32 packed = new Color(channel, channel, channel, channel);
        Assert.Equal((byte)expectedByte, packed.r);
        Assert.Equal((byte)expectedByte, packed.a);
    }

    [Fact]
    public void ByteColoursSurviveARoundTrip()
    {
        for (int value = 0; value < 256; value++)
        {
            // Red, green and blue get different values, so swapped channels would show up.
            Color32 original = new((byte)value, (byte)(255 - value), (byte)(value / 2), 255);
            Color expanded = original;
            Color32 back = expanded;
            Assert.Equal(original, back);
        }
    }

    [Fact]
    public void ArithmeticLerpAndGrayscale()
    {
        Color tint = new(0.5f, 1f, 0.25f, 1f);
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), Color.red * tint);
        // Alpha takes part like any other channel: 1 - 1 gives 0 here, and the sum below reaches 2
        // because operators do not clamp.
        Assert.Equal(new Color(0f, 1f, 1f, 0f), Color.white - Color.red);
        Assert.Equal(new Color(1f, 1f, 1f, 2f), Color.red + Color.cyan);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.white * 0.5f);
        Assert.Equal(Color.gray, Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        MathAssert.Near(1f, Color.white.grayscale, 1e-6f);
        MathAssert.Near(0.587f, Color.green.grayscale, 1e-6f);

        Vector4 v = Color.magenta;
        Assert.Equal(new Vector4(1f, 0f, 1f, 1f), v);
        Color back = v;
        Assert.Equal(Color.magenta, back);
    }
}
