using System.Buffers;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>
/// JPG and PNG coding and bilinear resizing of RGBA pixels, rows from the bottom as textures hold
/// them. Decoding is all or nothing: a file that is not a JPG or PNG, is truncated or damaged, or
/// is larger than <see cref="MaxPixels"/> gives a failure with its reason and no pixels.
/// </summary>
public static class ImageCoding
{
    /// <summary>The largest picture decoded (a 48-megapixel photo); larger ones are refused before any memory is taken.</summary>
    public const long MaxPixels = 48L * 1024 * 1024;

    /// <summary>The longest side decoded or resized to.</summary>
    public const int MaxSide = 16384;

    private static readonly SKSamplingOptions s_bilinear = new(SKFilterMode.Linear, SKMipmapMode.None);

    // Pictures decoded lately, by their files' bytes: the same file decoded again (a loading screen's
    // picture on every level load, a player's photo on every road) gets the pixels kept from the first
    // time instead of the whole decode again, which cost most of the loading screen's frame.
    private static readonly DecodedPictures s_decoded = new();

    /// <summary>
    /// The size a JPG or PNG declares in its header, read without decoding a pixel, so a caller can
    /// refuse an oversized picture before it costs memory; false for no bytes or anything else.
    /// </summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data is null || data.Length == 0)
            return false;
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png))
                return false;
            var info = codec.Info;
            if (info.Width < 1 || info.Height < 1)
                return false;
            width = info.Width;
            height = info.Height;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Decodes a JPG or PNG into straight-alpha RGBA pixels, rows from the bottom; false with the reason when it cannot.</summary>
    public static bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height, out string error)
    {
        if (!TryDecode(data, out pixels, out width, out height, out error, out bool kept))
            return false;
        if (kept)
            pixels = (Color32[])pixels.Clone();
        return true;
    }

    /// <summary>
    /// As <see cref="TryDecode(byte[], out Color32[], out int, out int, out string)"/>, but a file decoded
    /// lately answers the kept pixels themselves (<paramref name="kept"/> true): the caller copies them
    /// before it writes any, so a texture loaded from a file it only shows takes no copy at all.
    /// </summary>
    internal static bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height, out string error, out bool kept)
    {
        kept = false;
        pixels = [];
        width = height = 0;
        if (data is null || data.Length == 0)
        {
            error = "no bytes";
            return false;
        }
        if (s_decoded.TryGet(data, out pixels, out width, out height))
        {
            error = "";
            kept = true;
            return true;
        }
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null)
            {
                error = "not a JPG or PNG picture";
                return false;
            }
            if (codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png))
            {
                error = "a " + codec.EncodedFormat.ToString() + " picture, not a JPG or PNG";
                return false;
            }
            // The PNG decoder stops once it has the pixels; a file cut after them still lacks its end.
            if (codec.EncodedFormat == SKEncodedImageFormat.Png && !PngIsWhole(data))
            {
                error = "truncated PNG (no end chunk)";
                return false;
            }
            var info = codec.Info;
            if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
            {
                error = "picture size " + info.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " x "
                    + info.Height.ToString(System.Globalization.CultureInfo.InvariantCulture) + " out of bounds";
                return false;
            }
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var buffer = new Color32[info.Width * info.Height];
            var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
            SKCodecResult result;
            try
            {
                result = codec.GetPixels(target, handle.AddrOfPinnedObject());
            }
            finally
            {
                handle.Free();
            }
            // An incomplete input decodes what it has and fills the rest: that is a failure here.
            if (result != SKCodecResult.Success)
            {
                error = "damaged picture (" + result.ToString() + ")";
                return false;
            }
            FlipRows(buffer, info.Width, info.Height);
            s_decoded.Keep(data, buffer, info.Width, info.Height);
            pixels = buffer;
            width = info.Width;
            height = info.Height;
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>JPG bytes of pixels (rows from the bottom) at a quality of 1 to 100; alpha is dropped.</summary>
    public static byte[] EncodeJpg(Color32[] pixels, int width, int height, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        return Encode(pixels, width, height, pixmap => pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)));
    }

    /// <summary>PNG bytes of pixels (rows from the bottom), alpha kept.</summary>
    public static byte[] EncodePng(Color32[] pixels, int width, int height) =>
        Encode(pixels, width, height, pixmap => pixmap.Encode(SKPngEncoderOptions.Default));

    /// <summary>Resizes pixels bilinearly into a new array of the new size.</summary>
    public static Color32[] ResizeBilinear(Color32[] pixels, int width, int height, int newWidth, int newHeight)
    {
        var result = new Color32[CheckSize(newWidth, newHeight)];
        ResizeBilinear(pixels, width, height, result, newWidth, newHeight);
        return result;
    }

    /// <summary>Resizes pixels bilinearly into a destination of the new size.</summary>
    public static void ResizeBilinear(Color32[] pixels, int width, int height, Color32[] destination, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(destination);
        if (pixels.Length != CheckSize(width, height))
            throw new ArgumentException("The pixels do not match the size.", nameof(pixels));
        if (destination.Length != CheckSize(newWidth, newHeight))
            throw new ArgumentException("The destination does not match the new size.", nameof(destination));
        var src = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        var dst = GCHandle.Alloc(destination, GCHandleType.Pinned);
        try
        {
            using var from = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), src.AddrOfPinnedObject());
            using var to = new SKPixmap(new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), dst.AddrOfPinnedObject());
            if (!from.ScalePixels(to, s_bilinear))
                throw new InvalidOperationException("The picture could not be resized.");
        }
        finally
        {
            src.Free();
            dst.Free();
        }
    }

    private static byte[] Encode(Color32[] pixels, int width, int height, Func<SKPixmap, SKData?> encode)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        int count = CheckSize(width, height);
        if (pixels.Length != count)
            throw new ArgumentException("The pixels do not match the size.", nameof(pixels));
        // Encoders take rows from the top.
        var topDown = ArrayPool<Color32>.Shared.Rent(count);
        try
        {
            for (int y = 0; y < height; y++)
                Array.Copy(pixels, (height - 1 - y) * width, topDown, y * width, width);
            var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
            try
            {
                using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject());
                using var data = encode(pixmap) ?? throw new InvalidOperationException("The picture could not be encoded.");
                return data.ToArray();
            }
            finally
            {
                handle.Free();
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(topDown);
        }
    }

    // Walks the chunks from the signature to IEND; false when a chunk runs past the end or IEND is missing.
    private static bool PngIsWhole(byte[] data)
    {
        long at = 8;
        while (at + 12 <= data.Length)
        {
            long length = ((long)data[at] << 24) | ((long)data[at + 1] << 16) | ((long)data[at + 2] << 8) | data[at + 3];
            bool end = data[at + 4] == (byte)'I' && data[at + 5] == (byte)'E' && data[at + 6] == (byte)'N' && data[at + 7] == (byte)'D';
            at += 12 + length;
            if (at > data.Length)
                return false;
            if (end)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The last few pictures decoded with a copy of their files' bytes, so a hit is a file equal byte for
    /// byte; a hit answers the kept pixels, which nobody writes (their takers copy them first). Pictures
    /// larger than a quarter megapixel are not kept, so what stays for the process is 4 MB at most.
    /// </summary>
    private sealed class DecodedPictures
    {
        private const int Capacity = 4;
        private const int MaxKeptPixels = 512 * 512;

        private readonly byte[]?[] m_files = new byte[]?[Capacity];
        private readonly Color32[]?[] m_pixels = new Color32[]?[Capacity];
        private readonly int[] m_widths = new int[Capacity];
        private readonly int[] m_heights = new int[Capacity];
        private int m_next;

        public bool TryGet(byte[] data, out Color32[] pixels, out int width, out int height)
        {
            lock (this)
            {
                for (int i = 0; i < Capacity; i++)
                {
                    if (m_files[i] is { } file && m_pixels[i] is { } kept && file.AsSpan().SequenceEqual(data))
                    {
                        pixels = kept;
                        width = m_widths[i];
                        height = m_heights[i];
                        return true;
                    }
                }
            }
            pixels = [];
            width = height = 0;
            return false;
        }

        public void Keep(byte[] data, Color32[] pixels, int width, int height)
        {
            if (pixels.Length > MaxKeptPixels)
                return;
            var file = (byte[])data.Clone();
            var copy = (Color32[])pixels.Clone();
            lock (this)
            {
                int i = m_next;
                m_next = (m_next + 1) % Capacity;
                m_files[i] = file;
                m_pixels[i] = copy;
                m_widths[i] = width;
                m_heights[i] = height;
            }
        }
    }

    private static int CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture is 1 to " + MaxSide.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pixels a side.");
        return width * height;
    }

    private static void FlipRows(Color32[] pixels, int width, int height)
    {
        var row = ArrayPool<Color32>.Shared.Rent(width);
        try
        {
            var tmp = row.AsSpan(0, width);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = pixels.AsSpan(top * width, width);
                var b = pixels.AsSpan(bottom * width, width);
                a.CopyTo(tmp);
                b.CopyTo(a);
                tmp.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(row);
        }
    }
}
