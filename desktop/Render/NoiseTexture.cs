using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// A tiling noise texture made at start-up, so the surface looks cost a few texture reads instead of many
/// hashes per pixel: R = fine fractal noise, G = broad fractal noise, B = distance to the nearest cell
/// border (cellular noise), A = the cell's random value. One tile spans 8 lattice cells. Made once and
/// kept in the cache folder ("noise-256-1.bin": the pixels, then their checksum), so later starts only read it.
/// </summary>
internal static class NoiseTexture
{
    public const int Size = 256;
    private const int Period = 8;

    /// <summary>The cache file's name; the number after the size changes whenever the pixels would.</summary>
    public const string CacheFileName = "noise-256-1.bin";

    public static unsafe Texture2D Create(string? cacheFolder = null)
    {
        var pixels = Pixels(cacheFolder);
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

    /// <summary>The texture's pixels (RGBA), read from the cache folder when a good copy is there, else made and kept there.</summary>
    public static byte[] Pixels(string? cacheFolder)
    {
        var path = cacheFolder is null ? null : Path.Combine(cacheFolder, CacheFileName);
        if (path is not null && Engine.Storage.SafeFile.TryReadAllBytes(path, out var cached, out _, Size * Size * 4 + 4)
            && cached.Length == Size * Size * 4 + 4 && BitConverter.ToUInt32(cached, Size * Size * 4) == Checksum(cached.AsSpan(0, Size * Size * 4)))
            return cached[..(Size * Size * 4)];
        var pixels = Make();
        if (path is not null)
        {
            var file = new byte[pixels.Length + 4];
            pixels.CopyTo(file, 0);
            BitConverter.TryWriteBytes(file.AsSpan(pixels.Length), Checksum(pixels));
            // A cache that cannot be written costs the next start the making again, nothing more.
            if (!Engine.Storage.SafeFile.TryWriteAtomic(path, file, out var error))
                Log.Warning($"The noise texture could not be kept in {path} ({error}).");
        }
        return pixels;
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = (h ^ b) * 16777619u;
        return h;
    }

    internal static byte[] Make()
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
        return pixels;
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
