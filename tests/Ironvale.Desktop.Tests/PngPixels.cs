/*
 * Decodes a PNG file into packed colours so that tests can check screenshots pixel by pixel. Read
 * walks the chunks, gathers the compressed image data, inflates it, then undoes the filter of each
 * row with the help of the row above, calling Paeth for filter 4. Images outside the supported
 * formats throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironvale.Desktop.Tests;

/// <summary>Reads the pixels of an 8-bit RGB or RGBA PNG (what the program writes), for checking screenshots.</summary>
internal sealed class PngPixels
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>Pixels as 0xRRGGBB, row by row from the top.</summary>
    public int[] Rgb { get; private init; } = [];

    public static PngPixels Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. A 13-byte IHDR moves the position from 8 to 33. The checksum is
        // skipped, not verified.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images");
                // Colour type 2 is RGB and 6 is RGBA; palette and grey images are refused.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // The image data may be split over several IDAT chunks but forms one zlib stream, so it is
        // inflated only after they are joined, from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var scan = raw.GetBuffer();
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var row = new byte[stride];
        var rgb = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, so a 10-pixel RGB row takes 31 bytes.
            int start = y * (stride + 1);
            byte filter = scan[start];
            for (int i = 0; i < stride; i++)
            {
                int x = scan[start + 1 + i];
                int a = i >= channels ? row[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                row[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int px = 0; px < width; px++)
                rgb[y * width + px] = row[px * channels] << 16 | row[px * channels + 1] << 8 | row[px * channels + 2];
            (previous, row) = (row, previous);
        }
        return new PngPixels { Width = width, Height = height, Rgb = rgb };
    }

    /// <summary>
    /// Picks the neighbour (left, above, above left) nearest to a + b - c, with ties going to a,
    /// then b. For 10, 20, 12 the estimate is 18, the distances are 8, 2 and 6, and the result is
    /// 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
