using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// A player photo's way in: decode a 512 x 512 JPG into RGBA pixels and resize them bilinearly to
/// 128 x 128, as the texture path does it (load from bytes, then resize) and as plain coding calls.
/// </summary>
[MemoryDiagnoser]
public class ImageBench
{
    private byte[] m_jpg = [];
    private readonly Color32[] m_small = new Color32[128 * 128];

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new Color32[512 * 512];
        for (int y = 0; y < 512; y++)
        {
            for (int x = 0; x < 512; x++)
                pixels[y * 512 + x] = new Color32((byte)(x / 2), (byte)(y / 2), (byte)((x ^ y) & 0xFF), 255);
        }
        m_jpg = ImageCoding.EncodeJpg(pixels, 512, 512, 85);
    }

    [Benchmark(Baseline = true)]
    public int DecodeAndResize()
    {
        ImageCoding.TryDecode(m_jpg, out var pixels, out int w, out int h, out _);
        ImageCoding.ResizeBilinear(pixels, w, h, m_small, 128, 128);
        return m_small[0].r;
    }

    [Benchmark]
    public int TextureLoadAndResize()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        texture.LoadImage(m_jpg);
        texture.ResizeBilinear(128, 128);
        return texture.Width;
    }
}
