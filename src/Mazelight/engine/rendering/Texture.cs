/*
 * Keeps a picture in one byte array that SetPixel and GetPixel index directly; pixel writes leave
 * Version alone, so MarkChanged is called after a batch of them to raise it.
 */
namespace Mazelight.Engine;

/// <summary>A picture made by our code: RGBA pixels, top row first.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture '{name}' needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        // A caller's array is kept, not copied, so later writes to it show here.
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"Texture '{name}': pixel data has the wrong size.");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool Repeat { get; set; }
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    internal object? HostHandle { get; set; }
    /// <summary>
    /// Starts at -1 so that it differs from a new texture's Version of 0.
    /// </summary>
    internal int HostVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
        // In a picture 4 wide, (2, 1) gives (1 * 4 + 2) * 4 = byte 24; x is not range-checked, and
        // x = Width reaches the next row.
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void MarkChanged() => Version++;
}
