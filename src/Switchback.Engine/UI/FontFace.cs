using System.Buffers.Binary;

namespace Switchback.Engine.UI;

/// <summary>
/// Line metrics and glyph advances of one TrueType face, read from the file's head, hhea, hmtx and cmap tables.
/// Text layout uses these numbers on every host, with or without a window, so headless layout matches what the
/// painter draws. A font size S means S pixels from the ascender line to the descender line, the convention
/// the rasteriser uses.
/// </summary>
public sealed class FontFace
{
    private const int BmpSize = 0x10000;

    // Advance of every Basic Multilingual Plane code point in font units; unmapped code points get .notdef's.
    private readonly ushort[] advances;

    private FontFace(string? path, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
    }

    /// <summary>The file the face was read from (null for the built-in fallback).</summary>
    public string? Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>hhea descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Font units per pixel of size: 1 / (ascender − descender).</summary>
    public float UnitScale => 1f / (Ascender - Descender);

    /// <summary>Advance width in pixels of <paramref name="c"/> at font size <paramref name="size"/>.</summary>
    public float Advance(char c, float size) => advances[c] * UnitScale * size;

    /// <summary>Distance from the top of a line box to the baseline at font size <paramref name="size"/>.</summary>
    public float AscentAt(float size) => Ascender * UnitScale * size;

    /// <summary>Height of one line (ascender to descender plus the line gap) at font size <paramref name="size"/>.</summary>
    public float LineHeightAt(float size) => (Ascender - Descender + LineGap) * UnitScale * size;

    /// <summary>Whether the face maps <paramref name="c"/> to a glyph of its own.</summary>
    public bool HasGlyph(char c) => mapped != null && mapped[c];

    private bool[]? mapped;

    /// <summary>Reads a face from a TrueType file. Throws <see cref="InvalidDataException"/> naming the file for a malformed one.</summary>
    public static FontFace Load(string path)
    {
        byte[] data = Content.OutsideData.ReadBytes(path, Content.OutsideData.MaxAssetBytes);
        try
        {
            return Parse(data, path);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: truncated TrueType file.", e);
        }
    }

    /// <summary>A face with plausible sans-serif proportions, for when the bundled files are missing.</summary>
    public static FontFace Fallback()
    {
        var adv = new ushort[BmpSize];
        Array.Fill(adv, (ushort)1180);
        adv[' '] = 650;
        for (char c = 'a'; c <= 'z'; c++) adv[c] = 1200;
        return new FontFace(null, 2048, 1901, -483, 0, adv);
    }

    internal static FontFace Parse(ReadOnlySpan<byte> data, string? path)
    {
        string name = path ?? "font";
        if (data.Length < 12) throw new InvalidDataException($"{name}: not a TrueType file.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException($"{name}: not a TrueType file (version 0x{version:X8}).");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            ReadOnlySpan<byte> rec = data.Slice(12 + 16 * i, 16);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            switch (System.Text.Encoding.ASCII.GetString(rec[..4]))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{name}: a head, hhea, hmtx or cmap table is missing.");

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea + 34)..]);
        if (unitsPerEm == 0 || ascender <= descender || metricCount == 0) throw new InvalidDataException($"{name}: implausible line metrics.");

        ReadOnlySpan<byte> hmtxTable = data[hmtx..];
        static ushort Advance(ReadOnlySpan<byte> table, int count, int glyph) =>
            BinaryPrimitives.ReadUInt16BigEndian(table[(4 * Math.Min(glyph, count - 1))..]);

        var adv = new ushort[BmpSize];
        var mapped = new bool[BmpSize];
        Array.Fill(adv, Advance(hmtxTable, metricCount, 0));
        int sub = FindUnicodeFormat4(data, cmap) ?? throw new InvalidDataException($"{name}: no Unicode (format 4) character map.");
        ReadOnlySpan<byte> t = data[sub..];
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int rangeAt = ranges + 2 * s;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph == 0) continue;
                adv[c] = Advance(hmtxTable, metricCount, glyph);
                mapped[c] = true;
            }
        }
        return new FontFace(path, unitsPerEm, ascender, descender, lineGap, adv) { mapped = mapped };
    }

    private static int? FindUnicodeFormat4(ReadOnlySpan<byte> data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int? best = null;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> rec = data[(cmap + 4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || BinaryPrimitives.ReadUInt16BigEndian(data[offset..]) != 4) continue;
            best = offset;
            if (platform == 3) break; // the Windows Unicode map is the most complete in practice
        }
        return best;
    }
}
