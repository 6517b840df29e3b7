using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// A tiling noise texture made at start-up, so the surface looks cost a few texture reads instead of many
/// hashes per pixel: R = fine fractal noise, G = broad fractal noise, B = distance to the nearest cell
/// border (cellular noise), A = the cell's random value. One tile spans 8 lattice cells.
/// </summary>
internal static class NoiseTexture
{
    public const int Size = 256;
    private const int Period = 8;

    public static unsafe Texture2D Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = x * Period / (float)Size;
                var v = y * Period / (float)Size;
                var fine = Fbm(u * 2f, v * 2f, Period * 2, 11);
                var broad = Fbm(u, v, Period, 23);
                var (border, id) = Cells(u, v);
                var i = (y * Size + x) * 4;
                pixels[i] = ToByte(fine);
                pixels[i + 1] = ToByte(broad);
                pixels[i + 2] = ToByte(MathF.Min(border * 1.6f, 1f));
                pixels[i + 3] = ToByte(id);
            }
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float H(int a, int b) => Hash(Wrap(a, period), Wrap(b, period), seed);
        var a0 = H(ix, iy) + (H(ix + 1, iy) - H(ix, iy)) * fx;
        var a1 = H(ix, iy + 1) + (H(ix + 1, iy + 1) - H(ix, iy + 1)) * fx;
        return a0 + (a1 - a0) * fy;
    }

    private static float Fbm(float x, float y, int period, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (var o = 0; o < 4; o++)
        {
            sum += amp * ValueNoise(x, y, period, seed + o * 7);
            norm += amp;
            x *= 2f; y *= 2f; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    private static (float border, float id) Cells(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        float d1 = 9f, d2 = 9f, id = 0f;
        for (var j = -1; j <= 1; j++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var cx = Wrap(ix + i, Period);
                var cy = Wrap(iy + j, Period);
                var px = ix + i + 0.15f + 0.7f * Hash(cx, cy, 101);
                var py = iy + j + 0.15f + 0.7f * Hash(cx, cy, 202);
                var d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < d1) { d2 = d1; d1 = d; id = Hash(cx, cy, 303); }
                else if (d < d2) d2 = d;
            }
        }
        return (d2 - d1, id);
    }
}
