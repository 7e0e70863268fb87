using KernoEngine.Core;
using KernoEngine.Graphics;

namespace Prismel;

/// <summary>A rule for filling a gap texel from one neighbour; true when it filled it.</summary>
public delegate bool DilateFunc(Color32[] colors, int index, int neighbourX, int neighbourY, int width, int height);

/// <summary>
/// Texture data tools: TGA loading, edge dilation before mip-mapping atlas and bake textures, alpha removal, normal-map
/// z, resizing on the device, readable copies and lightmap decoding. The dilation scratch is shared between calls, so
/// the tools run on one thread at a time.
/// </summary>
public static class TextureUtility
{
    public const string ReadWriteError = "Read/Write is not enabled on texture ";

    const byte AOValidBlue = 100;
    const float DoubleLdrScale = 4.59f;
    const float RangeMultiplierScale = 34.49324f;

    static bool[] isDilated = [];
    static readonly List<(int x, int y)> gapPixels = [];
    static readonly List<int> tempDilated = [];
    static Material? copyMaterial;

    public static Texture2D LoadTGA(string fileName)
    {
        using var stream = File.OpenRead(fileName);
        return LoadTGA(stream);
    }

    public static Texture2D LoadTGA(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        return LoadTGA(stream);
    }

    /// <summary>An RGBA texture with mip maps, bottom row first; a damaged or unsupported file raises <see cref="InvalidDataException"/>.</summary>
    public static Texture2D LoadTGA(Stream TGAStream)
    {
        var image = TgaReader.Read(TGAStream);
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.Rgba32, mipChain: true);
        texture.SetPixelData(image.Rgba);
        texture.Apply();
        return texture;
    }

    /// <summary>Fills fully transparent texels with the colour of the nearest opaque ones, leaving their alpha at 0.</summary>
    public static void DilateAlpha(Color32[] colors, int width, int height)
    {
        CollectGaps(colors, width, height, c => c.A > 0);
        Sweep(colors, width, height, FillAlphaGap, afterSweep: null);
    }

    /// <summary>Fills texels whose occlusion (blue) is 100 or less from valid neighbours, one ring per sweep.</summary>
    public static void DilateAO(Color32[] colors, int width, int height)
    {
        CollectGaps(colors, width, height, c => c.B > AOValidBlue);
        Sweep(colors, width, height, FillAOGap, afterSweep: () =>
        {
            foreach (var index in tempDilated) isDilated[index] = true;
        });
    }

    /// <summary>Tries the neighbours left, right, down, up (those inside the image) and stops at the first the rule fills from.</summary>
    public static bool Dilate(Color32[] colors, int x, int y, int width, int height, DilateFunc dilateFunc)
    {
        var index = y * width + x;
        return (x > 0 && dilateFunc(colors, index, x - 1, y, width, height))
            || (x < width - 1 && dilateFunc(colors, index, x + 1, y, width, height))
            || (y > 0 && dilateFunc(colors, index, x, y - 1, width, height))
            || (y < height - 1 && dilateFunc(colors, index, x, y + 1, width, height));
    }

    public static void RemoveAlpha(Color32[] colors)
    {
        for (var i = 0; i < colors.Length; i++) colors[i] = colors[i] with { A = 255 };
    }

    /// <summary>Rebuilds blue as the normal's z from red and green (x and y in 0..1), alpha 1.</summary>
    public static void FixNormal(Color[] colors)
    {
        for (var i = 0; i < colors.Length; i++)
        {
            var x = colors[i].R * 2 - 1;
            var y = colors[i].G * 2 - 1;
            // Red and green slightly outside the unit disc (compression noise) give a flat z rather than NaN.
            colors[i] = colors[i] with { B = MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y)) * 0.5f + 0.5f, A = 1 };
        }
    }

    /// <summary>Scales <paramref name="texture2D"/> on the device to the target size and takes the result back into it.</summary>
    public static void Resize(Texture2D texture2D, int targetX, int targetY, bool mipmap, FilterMode filter)
    {
        var target = RenderTexture.GetTemporary(targetX, targetY);
        try
        {
            Draw(texture2D, target);
            texture2D.Reinitialize(targetX, targetY, mipChain: mipmap);
            texture2D.FilterMode = filter;
            target.ReadPixels(texture2D, new RectInt(0, 0, targetX, targetY));
            texture2D.Apply();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error(ReadWriteError + texture2D.Name);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>A readable texture itself; otherwise a new readable RGBA copy of its picture, without mip maps.</summary>
    public static Texture2D GetReadableTexture(Texture tex)
    {
        if (tex is Texture2D { IsReadable: true } readable) return readable;
        var copy = new Texture2D(tex.Width, tex.Height) { Name = tex.Name };
        var target = RenderTexture.GetTemporary(tex.Width, tex.Height);
        try
        {
            Draw(tex, target);
            target.ReadPixels(copy);
            copy.Apply();
            return copy;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    public static Color DecodeLightmap(Color col) => DecodeLightmap(col, Application.Platform);

    /// <summary>Linear light from a lightmap texel: double low dynamic range on phones, range-multiplier elsewhere.</summary>
    public static Color DecodeLightmap(Color col, RuntimePlatform platform)
    {
        var linear = new Color(GammaToLinear(col.R), GammaToLinear(col.G), GammaToLinear(col.B), col.A);
        if (platform is RuntimePlatform.Android or RuntimePlatform.IOS)
            return new Color(linear.R * DoubleLdrScale, linear.G * DoubleLdrScale, linear.B * DoubleLdrScale, col.A * DoubleLdrScale);
        var m = MathF.Pow(col.A, 2.2f) * RangeMultiplierScale;
        return new Color(m * linear.R, m * linear.G, m * linear.B, col.A * m);
    }

    static float GammaToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static void CollectGaps(Color32[] colors, int width, int height, Func<Color32, bool> isValid)
    {
        if (colors.Length != width * height)
            throw new ArgumentException($"TextureUtility: {colors.Length} texels given for {width}x{height}", nameof(colors));
        isDilated = new bool[width * height];
        gapPixels.Clear();
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            if (isValid(colors[y * width + x])) isDilated[y * width + x] = true;
            else gapPixels.Add((x, y));
        }
    }

    static void Sweep(Color32[] colors, int width, int height, DilateFunc rule, Action? afterSweep)
    {
        var filled = true;
        while (gapPixels.Count > 0 && filled)
        {
            filled = false;
            tempDilated.Clear();
            for (var i = gapPixels.Count - 1; i >= 0; i--)
            {
                var (x, y) = gapPixels[i];
                if (!Dilate(colors, x, y, width, height, rule)) continue;
                gapPixels.RemoveAt(i);
                filled = true;
            }
            afterSweep?.Invoke();
        }
    }

    static bool FillAlphaGap(Color32[] colors, int index, int neighbourX, int neighbourY, int width, int height)
    {
        var from = neighbourY * width + neighbourX;
        if (!isDilated[from]) return false;
        colors[index] = colors[from] with { A = 0 };
        isDilated[index] = true;
        return true;
    }

    static bool FillAOGap(Color32[] colors, int index, int neighbourX, int neighbourY, int width, int height)
    {
        var from = neighbourY * width + neighbourX;
        if (!isDilated[from]) return false;
        colors[index] = colors[index] with { B = colors[from].B };
        tempDilated.Add(index);
        return true;
    }

    static void Draw(Texture source, RenderTexture target)
    {
        copyMaterial ??= new Material(ShaderCache.Find(KernoEngine.Rendering.RenderContext.BlitShaderName)
            ?? throw new InvalidOperationException("TextureUtility: the copy shader is missing"));
        FullScreen.Blit(source, target, copyMaterial, 0);
    }
}
