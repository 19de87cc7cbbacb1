/*
 * Turns an RGBA canvas into the bytes of a JPEG file, and can resize a canvas beforehand. Encode
 * writes the headers and tables first, then converts the pixels to brightness and colour planes
 * and sends each 8×8 block through the DCT, quantisation and Huffman coding into a bit writer on
 * the same stream. The headers tell a decoder which tables to use, so the quantisation and Huffman
 * arrays written there must be the ones the block coding uses. The static tables are only read
 * after initialisation; all changing state belongs to one call.
 */
namespace Tallowick.Engine.Rendering;

/// <summary>
/// A small baseline JPEG writer (JFIF, 8-bit, no chroma subsampling, the standard tables at the
/// usual quality), enough for the player photo; the image's alpha is ignored.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Gives Scale a factor of 50, which halves the standard quantisation steps.
    /// </summary>
    public const int DefaultQuality = 75;

    /// <summary>
    /// Maps a position in the file's zigzag order to an index in a row-by-row 8×8 block: ZigZag[2]
    /// is 8, the first entry of the second row. The quantisation tables and the coefficients must
    /// both be written through it, or a decoder would pair them wrongly.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    // The example tables of the JPEG standard (Annex K), in natural order.
    private static readonly int[] LuminanceQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly int[] ChrominanceQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the Huffman codes of i + 1 bits, so the sum must equal the length of the
    /// matching value list: here 1 + 5 + 6 × 1 = 12, as in DcValues.
    /// </summary>
    private static readonly byte[] DcLuminanceBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChrominanceBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly byte[] AcLuminanceBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];

    /// <summary>
    /// Symbols in order of growing code length. The high four bits are a run of zero coefficients
    /// and the low four the bit size of the value after it; 0x00 ends a block and 0xF0 stands for
    /// sixteen zeros.
    /// </summary>
    private static readonly byte[] AcLuminanceValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly byte[] AcChrominanceBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    private static readonly byte[] AcChrominanceValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    /// <summary>
    /// Indexed by frequency, then by sample position.
    /// </summary>
    private static readonly double[,] Cosines = BuildCosines();

    public static byte[] Encode(PixelCanvas image, int quality = DefaultQuality)
    {
        var lumQ = Scale(LuminanceQuant, quality);
        var chromQ = Scale(ChrominanceQuant, quality);
        var dcLum = new Huffman(DcLuminanceBits, DcValues);
        var dcChrom = new Huffman(DcChrominanceBits, DcValues);
        var acLum = new Huffman(AcLuminanceBits, AcLuminanceValues);
        var acChrom = new Huffman(AcChrominanceBits, AcChrominanceValues);

        using var output = new MemoryStream();
        Marker(output, 0xD8);
        // The JFIF header: zero-terminated name, version 1.1, no density unit, a 1:1 pixel aspect
        // and no thumbnail.
        Segment(output, 0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        var dqt = new List<byte>();
        foreach (var (table, id) in new[] { (lumQ, 0), (chromQ, 1) })
        {
            // The high four bits, zero here, announce one-byte entries, which hold since Scale
            // keeps them at 255 or less.
            dqt.Add((byte)id);
            for (var i = 0; i < 64; i++) dqt.Add((byte)table[ZigZag[i]]);
        }
        Segment(output, 0xDB, [.. dqt]);
        // Sample precision, then height before width, high byte first, then three components as
        // id, sampling and quantisation table. The equal 0x11 samplings mean one block of each
        // component per 8×8 area, which the block loop below must follow.
        Segment(output, 0xC0,
        [
            8, (byte)(image.Height >> 8), (byte)image.Height, (byte)(image.Width >> 8), (byte)image.Width, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1,
        ]);
        var dht = new List<byte>();
        foreach (var (cls, bits, values) in new[]
                 {
                     (0x00, DcLuminanceBits, DcValues), (0x10, AcLuminanceBits, AcLuminanceValues),
                     (0x01, DcChrominanceBits, DcValues), (0x11, AcChrominanceBits, AcChrominanceValues),
                 })
        {
            // The high four bits choose DC (0) or AC (1), the low four the table number that the
            // scan header refers to.
            dht.Add((byte)cls);
            dht.AddRange(bits);
            dht.AddRange(values);
        }
        Segment(output, 0xC4, [.. dht]);
        // Component 1 uses Huffman tables 0, components 2 and 3 tables 1; the closing 0, 63, 0
        // puts all coefficients in a single scan.
        Segment(output, 0xDA, [3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        var writer = new BitWriter(output);
        var planes = ToYCbCr(image);
        // One running DC value per component, kept across the whole image because a decoder adds
        // up the differences in the same order.
        var previousDc = new int[3];
        var block = new double[64];
        var coefficients = new int[64];
        for (var by = 0; by < image.Height; by += 8)
        for (var bx = 0; bx < image.Width; bx += 8)
        for (var c = 0; c < 3; c++)
        {
            // Edge blocks repeat the last row and column.
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var sx = Math.Min(bx + x, image.Width - 1);
                var sy = Math.Min(by + y, image.Height - 1);
                // Centres the samples on zero, as the DCT of the format expects.
                block[y * 8 + x] = planes[c][sy * image.Width + sx] - 128.0;
            }
            var q = c == 0 ? lumQ : chromQ;
            ForwardDct(block, q, coefficients);
            EncodeBlock(writer, coefficients, ref previousDc[c], c == 0 ? dcLum : dcChrom, c == 0 ? acLum : acChrom);
        }
        // Must come before the end marker, or the last bits of the scan would still be in the
        // writer.
        writer.Flush();
        Marker(output, 0xD9);
        return output.ToArray();
    }

    /// <summary>The image resized to the given size by bilinear filtering (the aspect ratio is not kept).</summary>
    public static PixelCanvas ScaleBilinear(PixelCanvas source, int width, int height)
    {
        // The constructor throws for a size of zero or less, so the divisions below get positive
        // divisors.
        var result = new PixelCanvas(width, height);
        var src = source.Pixels;
        var dst = result.Pixels;
        var sx = (double)source.Width / width;
        var sy = (double)source.Height / height;
        for (var y = 0; y < height; y++)
        {
            // Matches pixel centres rather than corners: halving a height of 4 gives sy = 2, so
            // row 0 reads at 0.5, midway between source rows 0 and 1. The clamp keeps positions
            // beyond the outer centres on the edge row.
            var fy = Math.Clamp((y + 0.5) * sy - 0.5, 0, source.Height - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, source.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = Math.Clamp((x + 0.5) * sx - 0.5, 0, source.Width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, source.Width - 1);
                var tx = fx - x0;
                for (var k = 0; k < 4; k++)
                {
                    var top = src[(y0 * source.Width + x0) * 4 + k] * (1 - tx) + src[(y0 * source.Width + x1) * 4 + k] * tx;
                    var bottom = src[(y1 * source.Width + x0) * 4 + k] * (1 - tx) + src[(y1 * source.Width + x1) * 4 + k] * tx;
                    dst[(y * width + x) * 4 + k] = (byte)Math.Clamp(Math.Round(top * (1 - ty) + bottom * ty), 0, 255);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Clamping quality first avoids a division by zero. Quality 50 leaves the table unchanged;
    /// quality 10 gives a factor of 500, so 99 becomes 495 and is cut to 255. At quality 100 the
    /// factor is 0, and the lower limit of 1 keeps ForwardDct from dividing by zero.
    /// </summary>
    private static int[] Scale(int[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        var factor = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(v => Math.Clamp((v * factor + 50) / 100, 1, 255)).ToArray();
    }

    /// <summary>
    /// Values stay unrounded until quantisation. The colour weights sum to zero, so any grey gives
    /// 128 in both colour planes.
    /// </summary>
    private static double[][] ToYCbCr(PixelCanvas image)
    {
        var n = image.Width * image.Height;
        var planes = new[] { new double[n], new double[n], new double[n] };
        var p = image.Pixels;
        for (var i = 0; i < n; i++)
        {
            double r = p[i * 4], g = p[i * 4 + 1], b = p[i * 4 + 2];
            planes[0][i] = 0.299 * r + 0.587 * g + 0.114 * b;
            planes[1][i] = -0.168736 * r - 0.331264 * g + 0.5 * b + 128;
            planes[2][i] = 0.5 * r - 0.418688 * g - 0.081312 * b + 128;
        }
        return planes;
    }

    private static double[,] BuildCosines()
    {
        var table = new double[8, 8];
        for (var u = 0; u < 8; u++)
        for (var x = 0; x < 8; x++)
            table[u, x] = Math.Cos((2 * x + 1) * u * Math.PI / 16) * (u == 0 ? Math.Sqrt(0.5) : 1.0);
        return table;
    }

    /// <summary>The 2-D DCT of one block, quantised, in natural order.</summary>
    private static void ForwardDct(double[] block, int[] quant, int[] result)
    {
        // Transforms rows, then columns, which needs far fewer multiplications than the direct
        // double sum. A flat block of 8 gives 8 × 8 × 8 × 0.5 / 4 = 64 at index 0, and a quantiser
        // of 8 stores it as 8.
        Span<double> rows = stackalloc double[64];
        for (var y = 0; y < 8; y++)
        for (var u = 0; u < 8; u++)
        {
            var sum = 0.0;
            for (var x = 0; x < 8; x++) sum += block[y * 8 + x] * Cosines[u, x];
            rows[y * 8 + u] = sum;
        }
        for (var v = 0; v < 8; v++)
        for (var u = 0; u < 8; u++)
        {
            var sum = 0.0;
            for (var y = 0; y < 8; y++) sum += rows[y * 8 + u] * Cosines[v, y];
            result[v * 8 + u] = (int)Math.Round(sum / 4 / quant[v * 8 + u]);
        }
    }

    private static void EncodeBlock(BitWriter writer, int[] coefficients, ref int previousDc, Huffman dc, Huffman ac)
    {
        // Only the change in DC is stored: from 10 to 7 is -3, written as the code for size 2 and
        // then the bits 00. No change writes just the code for size 0.
        var diff = coefficients[0] - previousDc;
        previousDc = coefficients[0];
        var size = BitSize(diff);
        dc.Write(writer, size);
        if (size > 0) writer.Write(Amplitude(diff, size), size);

        var zeros = 0;
        for (var i = 1; i < 64; i++)
        {
            var value = coefficients[ZigZag[i]];
            if (value == 0)
            {
                zeros++;
                continue;
            }
            // Long runs are split only once a non-zero value follows: twenty zeros and a 5 become
            // 0xF0, then 0x43, then the bits 101.
            while (zeros >= 16)
            {
                ac.Write(writer, 0xF0);
                zeros -= 16;
            }
            var bits = BitSize(value);
            ac.Write(writer, (zeros << 4) | bits);
            writer.Write(Amplitude(value, bits), bits);
            zeros = 0;
        }
        // One end-of-block symbol covers all trailing zeros; it is left out when the last
        // coefficient is non-zero, as the block is then full.
        if (zeros > 0) ac.Write(writer, 0x00);
    }

    /// <summary>
    /// Bits needed for the magnitude: 0 for 0, 2 for -3, 3 for 5.
    /// </summary>
    private static int BitSize(int value)
    {
        var magnitude = Math.Abs(value);
        var bits = 0;
        while (magnitude > 0)
        {
            bits++;
            magnitude >>= 1;
        }
        return bits;
    }

    /// <summary>Negative values are written as their ones' complement in <paramref name="bits"/> bits.</summary>
    private static int Amplitude(int value, int bits) => value >= 0 ? value : value + (1 << bits) - 1;

    private static void Marker(Stream output, byte code)
    {
        output.WriteByte(0xFF);
        output.WriteByte(code);
    }

    private static void Segment(Stream output, byte code, byte[] body)
    {
        Marker(output, code);
        // The stored length counts its own two bytes but not the marker.
        var length = body.Length + 2;
        output.WriteByte((byte)(length >> 8));
        output.WriteByte((byte)length);
        output.Write(body);
    }

    private sealed class Huffman
    {
        private readonly int[] _codes = new int[256];
        private readonly int[] _lengths = new int[256];

        /// <summary>
        /// Assigns codes in counting order, appending a zero bit at each longer length. For DC
        /// luminance, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets 1110.
        /// Decoders rebuild the same codes from the counts and values alone.
        /// </summary>
        public Huffman(byte[] bits, byte[] values)
        {
            var code = 0;
            var k = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var i = 0; i < bits[length - 1]; i++)
                {
                    _codes[values[k]] = code;
                    _lengths[values[k]] = length;
                    code++;
                    k++;
                }
                code <<= 1;
            }
        }

        public void Write(BitWriter writer, int symbol) => writer.Write(_codes[symbol], _lengths[symbol]);
    }

    private sealed class BitWriter(Stream output)
    {
        private int _buffer;
        private int _count;

        /// <summary>
        /// Writes the lowest bits of the value, highest first; a count of zero writes nothing.
        /// </summary>
        public void Write(int value, int bits)
        {
            for (var i = bits - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((value >> i) & 1);
                _count++;
                if (_count == 8) Emit();
            }
        }

        /// <summary>Pads the last byte with ones, as the format asks.</summary>
        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        /// <summary>
        /// Runs only with exactly eight bits collected; clearing the buffer afterwards keeps the
        /// comparison with 0xFF valid for the next byte.
        /// </summary>
        private void Emit()
        {
            output.WriteByte((byte)_buffer);
            // A 0xFF in the data is followed by a zero so that it is not read as a marker.
            if (_buffer == 0xFF) output.WriteByte(0);
            _buffer = 0;
            _count = 0;
        }
    }
}
