/*
 * Checks encoding to JPG and PNG, decoding, reading a size from a header, and bilinear resizing,
 * both through textures and through the coding functions directly. Most tests encode a generated
 * picture, load the bytes into a texture of another size and compare size and pixels, loosely for
 * lossy JPG and exactly for PNG. Others guard the ownership of returned arrays, and the rule that
 * a failed load leaves its texture unchanged. The size tests work on raw pixel arrays and need no
 * host.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class ImageCodingTests : HostTest
{
    // A smooth picture with a few hard edges: what JPG keeps well, with the rows telling top from bottom.
    private static Texture2D Picture(int width, int height, bool transparent = false)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The ramp runs from 0 in the first column to exactly 255 in the last. A
                // transparent picture must be at least two pixels wide, or this divides by zero.
                byte a = transparent ? (byte)(x * 255 / (width - 1)) : (byte)255;
                // Red rises with x and green with y, so a mirrored or transposed picture differs.
                // Row 0 is the bottom, and the strong blue band fills the lowest quarter: rows 0
                // to 19 of 80.
                pixels[y * width + x] = new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)(y < height / 4 ? 220 : 40), a);
            }
        }
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false) { Name = "picture" };
        t.SetPixels32(pixels);
        return t;
    }

    /// <summary>
    /// Gives the largest difference in a single channel, looking at alpha only when asked. The loop
    /// follows the first array, so the second must be at least as long.
    /// </summary>
    private static int MaxDifference(Color32[] a, Color32[] b, bool alpha)
    {
        int max = 0;
        for (int i = 0; i < a.Length; i++)
        {
            max = System.Math.Max(max, System.Math.Abs(a[i].r - b[i].r));
            max = System.Math.Max(max, System.Math.Abs(a[i].g - b[i].g));
            max = System.Math.Max(max, System.Math.Abs(a[i].b - b[i].b));
            if (alpha)
                max = System.Math.Max(max, System.Math.Abs(a[i].a - b[i].a));
        }
        return max;
    }

    /// <summary>
    /// The mean is taken over the three colour channels of all pixels, while the worst is one
    /// pixel's average over its channels, rounded down: differences of 10, 20 and 31 count as 20.
    /// Alpha is left out.
    /// </summary>
    private static (double Mean, int Worst) Differences(Color32[] a, Color32[] b)
    {
        long sum = 0;
        int worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = System.Math.Abs(a[i].r - b[i].r) + System.Math.Abs(a[i].g - b[i].g) + System.Math.Abs(a[i].b - b[i].b);
            sum += d;
            worst = System.Math.Max(worst, d / 3);
        }
        return (sum / (3.0 * a.Length), worst);
    }

    [Fact]
    public void A_picture_encoded_as_jpg_and_decoded_keeps_its_size_and_is_close_per_pixel()
    {
        var source = Picture(120, 80);
        var jpg = source.EncodeToJPG(92);
        Assert.NotNull(jpg);
        // FF D8 is the start-of-image marker that opens a JPEG file.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg![..2]);

        // The texture starts at another size, so the size found after loading can only come from
        // the file.
        var decoded = new Texture2D(2, 2) { Name = "decoded" };
        Assert.True(decoded.LoadImage(jpg));

        Assert.Equal((120, 80), (decoded.Width, decoded.Height));
        var (mean, worst) = Differences(source.GetPixels32(), decoded.GetPixels32());
        Assert.InRange(mean, 0, 3.0);
        // The single-pixel limit is far looser than the mean, because lossy coding errs most along
        // the hard edge of the blue band.
        Assert.InRange(worst, 0, 64);
        // Rows from the bottom survive the round trip: the blue band stays at the bottom.
        Assert.True(decoded.GetPixel(60, 5).b > 0.7f);
        // Blue was written as 220 and 40, about 0.86 and 0.16, so a picture turned upside down
        // would fail both checks.
        Assert.True(decoded.GetPixel(60, 75).b < 0.3f);
    }

    [Fact]
    public void A_texture_encoded_again_gives_the_same_jpg_until_its_pixels_or_size_change()
    {
        var source = Picture(120, 80);
        var first = source.EncodeToJPG(92)!;
        // A different quality must give different bytes, and asking for it must not disturb the
        // result for quality 92 that follows.
        Assert.NotEqual(first, source.EncodeToJPG(60));
        var again = source.EncodeToJPG(92)!;
        Assert.Equal(first, again);
        // The returned array belongs to the caller: spoiling one byte of it must not show in the
        // next encoding.
        again[^3] ^= 0xFF;
        Assert.Equal(first, source.EncodeToJPG(92));

        // Each change of the pixels is in the next file: a written pixel, a resize, a loaded picture.
        for (int y = 60; y < 80; y++)
        {
            // This area had blue at 40. A block of 40 by 20 pixels is painted, and it is sampled
            // well inside, so that lossy coding at its edges cannot blur the reading.
            for (int x = 40; x < 80; x++)
                source.SetPixel(x, y, new Color(0f, 0f, 1f, 1f));
        }
        var decoded = new Texture2D(2, 2) { Name = "decoded" };
        Assert.True(decoded.LoadImage(source.EncodeToJPG(92)!));
        Assert.True(decoded.GetPixel(60, 70).b > 0.7f);
        Assert.True(source.ResizeBilinear(60, 40));
        Assert.True(decoded.LoadImage(source.EncodeToJPG(92)!));
        Assert.Equal((60, 40), (decoded.Width, decoded.Height));
        // Loading the first file brings the texture back from 60 by 40 to 120 by 80, and the next
        // encoding has to follow it.
        Assert.True(source.LoadImage(first));
        Assert.True(decoded.LoadImage(source.EncodeToJPG(92)!));
        Assert.Equal((120, 80), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void The_same_file_decoded_again_gives_the_same_pixels_each_texture_its_own()
    {
        var jpg = Picture(120, 80).EncodeToJPG(92)!;
        var other = Picture(60, 40, transparent: true).EncodeToPNG()!;
        var first = new Texture2D(1, 1);
        Assert.True(first.LoadImage(jpg));
        var pixels = first.GetPixels32();
        // A texture that changes its pixels does not change what the file decodes to the next time.
        first.SetPixel(0, 0, new Color(1f, 0f, 1f, 1f));

        // Decoding a different file in between checks that its size and pixels do not leak into
        // the next decoding of the first.
        var between = new Texture2D(1, 1);
        Assert.True(between.LoadImage(other));
        var again = new Texture2D(1, 1);
        Assert.True(again.LoadImage(jpg));
        again.SetPixel(1, 1, new Color(0f, 1f, 0f, 1f));
        // The array handed out by the decoder is written to as well, so neither a texture nor a
        // direct caller may alter what a later load sees.
        Assert.True(ImageCoding.TryDecode(jpg, out var decoded, out _, out _, out _));
        decoded[2] = new Color32(1, 2, 3, 4);
        var third = new Texture2D(1, 1);
        Assert.True(third.LoadImage(jpg));

        Assert.Equal((60, 40), (between.Width, between.Height));
        Assert.Equal((120, 80), (third.Width, third.Height));
        Assert.Equal(pixels, third.GetPixels32());
        Assert.NotEqual(pixels, again.GetPixels32());
    }

    [Fact]
    public void A_png_with_transparency_keeps_alpha_exactly()
    {
        var source = Picture(64, 48, transparent: true);
        var png = source.EncodeToPNG()!;

        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(png));

        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        var a = source.GetPixels32();
        var b = decoded.GetPixels32();
        // In a picture 64 wide only column 0 has alpha 0, as column 1 already gets 255 / 63 = 4.
        // The comparison below skips those fully transparent pixels, so their colour is not
        // asserted.
        Assert.Equal(0, b[0].a);
        Assert.Equal(255, b[63].a);
        // Straight alpha: colours of half-transparent pixels come back as written.
        Assert.Equal(0, MaxDifference(a.Where(p => p.a > 0).ToArray(), b.Where(p => p.a > 0).ToArray(), alpha: true));
    }

    /// <summary>
    /// The number picks the kind of damage: 0 to 19 cut the file short, 20 to 24 are random bytes,
    /// 25 to 29 keep the start of a real file.
    /// </summary>
    public static TheoryData<int> Damaged => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29 };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Truncated_or_random_bytes_fail_cleanly_and_leave_the_texture_as_it_was(int n)
    {
        // Seeding with the case number makes a failing case repeat with the same bytes.
        var rand = new System.Random(n);
        byte[] bytes;
        // Even cases damage a JPG and odd ones a PNG, so both decoders meet truncation and
        // garbage.
        var good = n % 2 == 0 ? Picture(40, 30).EncodeToJPG(80)! : Picture(40, 30, transparent: true).EncodeToPNG()!;
        // Integer halving gives each pair of cases the same share of its file, from 0.5 / 10.5,
        // about 5 percent, up to 9.5 / 10.5, about 90 percent.
        if (n < 20)
        {
            // Cut anywhere from the header to just before the end.
            bytes = good[..(int)(good.Length * (n / 2 + 0.5) / 10.5)];
        }
        else if (n < 25)
        {
            // The length may come out as 0, so an empty file has to be a permitted failure too.
            bytes = new byte[rand.Next(0, 5000)];
            rand.NextBytes(bytes);
        }
        else
        {
            // A valid header over random data.
            bytes = (byte[])good.Clone();
            for (int i = 40; i < bytes.Length; i++)
                bytes[i] = (byte)rand.Next(256);
        }
        // At 8 by 8 the texture differs from the 40 by 30 source, so a size applied before the
        // failure was noticed would show.
        var texture = Picture(8, 8);
        var before = texture.GetPixels32();

        Assert.False(texture.LoadImage(bytes));

        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.Equal(before, texture.GetPixels32());
        Assert.False(ImageCoding.TryDecode(bytes, out var pixels, out _, out _, out var error));
        // On failure the pixel array is empty rather than null, and the error text says something.
        Assert.Empty(pixels);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_header_claiming_a_huge_picture_is_refused_before_decoding()
    {
        var png = Picture(4, 4).EncodeToPNG()!;
        // IHDR width and height at bytes 16..23, big-endian: 60000 x 60000.
        png[16] = 0; png[17] = 0; png[18] = 0xEA; png[19] = 0x60;
        png[20] = 0; png[21] = 0; png[22] = 0xEA; png[23] = 0x60;

        // The claimed size is 3.6 billion pixels, more than an int can count. It must end in a
        // false result with a message, not in an exception or a vast allocation.
        Assert.False(ImageCoding.TryDecode(png, out _, out _, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Bilinear_resize_gives_the_exact_size_and_averages_neighbours()
    {
        var t = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        var px = new Color32[8];
        // The left two columns are black and the right two are 200, so each half shrinks to one
        // pixel. The ranges below leave 60 levels for blending across the border.
        for (int i = 0; i < 8; i++)
            px[i] = i % 4 < 2 ? new Color32(0, 0, 0, 255) : new Color32(200, 200, 200, 255);
        t.SetPixels32(px);

        Assert.True(t.ResizeBilinear(2, 1));

        Assert.Equal((2, 1), (t.Width, t.Height));
        var r = t.GetPixels32();
        Assert.InRange((int)r[0].r, 0, 60);
        Assert.InRange((int)r[1].r, 140, 200);
        // A zero width is refused with false, and the texture keeps the size of the last good
        // resize.
        Assert.False(t.ResizeBilinear(0, 5));
        Assert.Equal((2, 1), (t.Width, t.Height));
    }
}

public class ImageSizeTests
{
    [Fact]
    public void A_pictures_declared_size_is_read_without_decoding_its_pixels()
    {
        // A big camera photo: decoding it would take a 12 MB pixel array.
        var big = ImageCoding.EncodePng(new Color32[2000 * 1500], 2000, 1500);
        // The counter covers this thread alone, and it is read after the encoding, so only the
        // size lookup is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(ImageCoding.TryReadSize(big, out int w, out int h));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((2000, 1500), (w, h));
        Assert.True(taken < 1_000_000, taken.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // JPG stores its size in a different layout from PNG, and the unequal sides reveal a
        // swapped width and height.
        var jpg = ImageCoding.EncodeJpg(new Color32[64 * 32], 64, 32, 80);
        Assert.True(ImageCoding.TryReadSize(jpg, out w, out h));
        Assert.Equal((64, 32), (w, h));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Nothing_or_not_a_picture_has_no_size(int length)
    {
        // A negative length selects text that opens with a GIF signature; the others give an empty
        // array and three zero bytes.
        var bytes = length < 0 ? "GIF89a not really"u8.ToArray() : new byte[length];
        Assert.False(ImageCoding.TryReadSize(bytes, out int w, out int h));
        Assert.Equal((0, 0), (w, h));
        Assert.False(ImageCoding.TryReadSize(null!, out _, out _));
    }
}
