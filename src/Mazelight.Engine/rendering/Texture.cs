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
    internal int HostVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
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

    /// <summary>
    /// The pixel box (x, y, width, height; y from the top row) that holds every pixel a smooth sampler can
    /// read a non-transparent value from: the visible pixels' bounds grown by one on each side, within the
    /// picture. Outside it the picture is fully transparent, so drawing only the box shows the same picture.
    /// Empty for a wholly transparent picture; the whole picture for a repeating one (its sampler reads
    /// across the edges).
    /// </summary>
    public (int X, int Y, int Width, int Height) VisibleBounds()
    {
        if (Repeat) return (0, 0, Width, Height);
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                if (Pixels[row + x * 4 + 3] == 0) continue;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y);
                y1 = y;
            }
        }
        if (x1 < 0) return (0, 0, 0, 0);
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(Width - 1, x1 + 1);
        y1 = Math.Min(Height - 1, y1 + 1);
        return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}
