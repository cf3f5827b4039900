/*
 * Turns the bytes of a PNG file into an array of RGBA pixels that tests can read by position. Load
 * passes the file to Decode, which walks the chunks, joins and inflates the compressed data,
 * undoes each row's filter and widens the result to four channels. Unsupported or malformed input
 * throws on the way, and the instance is made only at the end, from a complete array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>Just enough of PNG to check screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) with y counted from the top row, as the file stores it.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row after row. Callers keep x below Width, as x equal to Width
            // would land on the next row.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");

        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            // The 12 bytes are length, type and CRC, four each; the CRC is skipped unchecked. A
            // 13-byte IHDR at 8 moves pos to 33.
            pos += 12 + length;
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || (colourType != 2 && colourType != 6))
                    throw new NotSupportedException($"PNG with depth {depth}, colour type {colourType}, interlace {interlace}.");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        // Only IHDR sets channels, so zero means none was met.
        if (channels == 0) throw new InvalidDataException("PNG without a header.");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte: 2x2 RGB has a stride of 6 and takes 14 bytes.
        // ReadExactly throws if the data ends early.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // Prediction uses the row above as already decoded; the first row has zeros above it.
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, or zero in the row's first pixel.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = prior[i];
                int c = i >= channels ? prior[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}."),
                };
                // The cast wraps modulo 256, as the format requires: 247 + 10 = 257 becomes 1.
                outLine[i] = (byte)(line[i] + predicted);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour (left a, above b, upper left c) closest to a + b - c; ties go to a, then
    /// b. For 1, 200, 10 the target is 191, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
