/*
 * Walks the PNG's chunks for its size and pixel data, inflates the data, undoes the row filters
 * and counts colours on a coarse grid. Rows are decoded from the top down, since a filtered row
 * may need the finished row above it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mazelight.Tests.Engine;

/// <summary>Reads an 8-bit RGB or RGBA PNG far enough to tell a drawn picture from a blank one.</summary>
public static class PngProbe
{
    /// <returns>Size, the number of distinct colours sampled, and how many sampled pixels are gold-bright.</returns>
    public static (int width, int height, int distinct, int bright) Inspect(string path)
    {
        var data = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts past the 8-byte signature.
        for (var pos = 8; pos < data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("not RGB/RGBA") };
            }
            else if (type == "IDAT") idat.Write(body);
            // Length, type and checksum take 4 bytes each around the body.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // One filter byte stands before the pixels of each row.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var prev = new byte[stride];
        var cur = new byte[stride];
        var colours = new HashSet<int>();
        var bright = 0;
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The bytes one pixel to the left, above, and above left; outside the picture they
                // count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            if (y % 4 == 0)
                for (var x = 0; x < width; x += 4)
                {
                    int r = cur[x * channels], g = cur[x * channels + 1], bl = cur[x * channels + 2];
                    colours.Add(r << 16 | g << 8 | bl);
                    if (r > 200 && g > 150 && bl < 120) bright++;
                }
            (prev, cur) = (cur, prev);
        }
        return (width, height, colours.Count, bright);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20, 10 the
    /// estimate is 20, so b is taken.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
