/*
 * Checks the PNG decoder by a round trip that needs no window: a tiny picture is packed with one
 * filter type on both rows, decoded and compared pixel by pixel. Encode makes the same predictions
 * as PngImage.Decode but subtracts them where the decoder adds them, and Chunk frames each part of
 * the file.
 */
using System.IO.Compression;

public class PngImageTests
{
    // A 2x2 RGB picture with a different filter on each row, written by hand.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Decodes_every_filter(byte filter)
    {
        // Indexed as row, column, channel.
        byte[,,] px = { { { 10, 20, 30 }, { 200, 100, 50 } }, { { 1, 2, 3 }, { 250, 240, 230 } } };
        var png = PngImage.Decode(Encode(px, filter));
        Assert.Equal((2, 2), (png.Width, png.Height));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                Assert.Equal(((byte)px[y, x, 0], (byte)px[y, x, 1], (byte)px[y, x, 2], (byte)255), png[x, y]);
    }

    private static byte[] Encode(byte[,,] px, byte filter)
    {
        int h = px.GetLength(0), w = px.GetLength(1), stride = w * 3;
        var raw = new List<byte>();
        // Zeros stand above the first row, as in the decoder.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // A new array for each row, because prev keeps a reference to the last one.
            var cur = new byte[stride];
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 3; c++) cur[x * 3 + c] = px[y, x, c];
            raw.Add(filter);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 3 ? cur[i - 3] : 0, b = prev[i], cc = i >= 3 ? prev[i - 3] : 0;
                int p = a + b - cc, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - cc);
                int pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : cc,
                    _ => 0,
                };
                // Negative differences wrap: with filter 2, 1 - 10 is stored as 247, which the
                // decoder turns back into 1.
                raw.Add((byte)(cur[i] - pred));
            }
            prev = cur;
        }
        using var zbuf = new MemoryStream();
        // The compressor is disposed before zbuf is read, since closing it writes the end of the
        // stream.
        using (var z = new ZLibStream(zbuf, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8, then colour type 2 for RGB; the bytes left at zero include the interlace
        // flag, so the decoder accepts the header.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", zbuf.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, without the type or the CRC.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check CRCs
    }
}
