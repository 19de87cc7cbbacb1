using System.Buffers.Binary;

namespace Tallowick.Engine.Rendering;

/// <summary>
/// Advance widths read from a TrueType file, rounded as the window's text renderer rounds them
/// when it rasterises the face at <see cref="BaseSize"/> pixels: each glyph's advance is scaled
/// to that pixel height (ascent minus descent) and cut to whole pixels, and a line is the sum of
/// its glyphs scaled to the wanted size. A layout measured with these metrics without a window
/// is the layout the window draws.
/// </summary>
public sealed class TrueTypeMetrics
{
    /// <summary>The pixel height the window loads its faces at.</summary>
    public const int BaseSize = 96;

    private readonly Dictionary<int, int> _advance = [];
    private readonly int _missingAdvance;

    private TrueTypeMetrics(byte[] data)
    {
        var tables = ReadTables(data);
        var hhea = tables["hhea"];
        int ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        int descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        int metricsCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        var scale = (float)BaseSize / (ascent - descent);
        var hmtx = tables["hmtx"];
        int AdvanceOfGlyph(int glyph)
        {
            var index = Math.Min(glyph, metricsCount - 1);
            return (int)(BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + index * 4)) * scale);
        }
        _missingAdvance = AdvanceOfGlyph(0);
        foreach (var (codepoint, glyph) in ReadCharacterMap(data, tables["cmap"]))
            _advance[codepoint] = AdvanceOfGlyph(glyph);
    }

    public static TrueTypeMetrics Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Width of one line of text at <paramref name="fontSize"/>.</summary>
    public float Measure(string text, float fontSize)
    {
        var total = 0;
        foreach (var rune in text.EnumerateRunes())
            total += _advance.TryGetValue(rune.Value, out var a) ? a : _missingAdvance;
        return total * fontSize / BaseSize;
    }

    private static Dictionary<string, int> ReadTables(byte[] data)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
        }
        foreach (var needed in new[] { "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(needed)) throw new InvalidDataException("the font has no " + needed + " table");
        return tables;
    }

    /// <summary>The Unicode map of the Basic Multilingual Plane (format 4), which covers every letter the ten languages use.</summary>
    private static IEnumerable<(int Codepoint, int Glyph)> ReadCharacterMap(byte[] data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        var sub = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset)) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { sub = offset; break; }
        }
        if (sub < 0) throw new InvalidDataException("the font has no Unicode character map");
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub + 6)) / 2;
        var ends = sub + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeOffsets + s * 2));
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) yield return (c, glyph);
            }
        }
    }
}
