using System.Runtime.CompilerServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Orvanta.Engine.Text;

/// <summary>One face of a TrueType or CFF font (a .ttf, an .otf or one member of a .ttc), measured and rasterised by stb_truetype.</summary>
public sealed unsafe class FontFace : IGlyphSource
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private readonly float _unitsPerEm;

    private FontFace(FontFile file, int faceIndex, StbTrueType.stbtt_fontinfo info)
    {
        File = file;
        FaceIndex = faceIndex;
        _info = info;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
        // Scale for a 1-pixel em tells units per em without reading the head table ourselves.
        _unitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    internal FontFile File { get; }

    public int FaceIndex { get; }

    public string Path => File.Path;

    /// <summary>Opens a face; null when the file is not a font stb_truetype can read or has no such face.</summary>
    public static FontFace? TryOpen(FontCandidate candidate) => TryOpen(FontFile.Load(candidate.File), candidate.FaceIndex);

    /// <summary>
    /// Opens the first face of font bytes that did not come from a file (a package asset);
    /// null when they are not a font the rasteriser can read. A damaged file whose tables
    /// point outside it is caught here, when its common glyphs are first looked up.
    /// </summary>
    public static FontFace? FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
        {
            return null;
        }
        try
        {
            var face = TryOpen(FontFile.FromBytes(name, data), 0);
            if (face is null)
            {
                return null;
            }
            // Touching the tables the layout needs fails now rather than in the middle of a frame.
            foreach (var c in "Ag0 ")
            {
                var glyph = face.GlyphIndex(c);
                face.Advance(glyph, 16);
                face.Rasterize(glyph, 16);
            }
            return face;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or NullReferenceException or InvalidDataException or OverflowException)
        {
            return null;
        }
    }

    private static FontFace? TryOpen(FontFile file, int faceIndex)
    {
        var candidate = new FontCandidate(file.Path, faceIndex);
        var faces = FaceCount(file);
        if (candidate.FaceIndex < 0 || candidate.FaceIndex >= Math.Max(faces, 1))
        {
            return null;
        }
        var offset = stbtt_GetFontOffsetForIndex(file.Data, candidate.FaceIndex);
        if (offset < 0 || offset >= file.Length || !TablesInside(file, offset))
        {
            return null;
        }
        var info = new StbTrueType.stbtt_fontinfo();
        return stbtt_InitFont(info, file.Data, offset) == 0 ? null : new FontFace(file, candidate.FaceIndex, info);
    }

    /// <summary>
    /// Whether every table the face's directory lists lies inside the file. The rasteriser
    /// follows table offsets through raw pointers, so a cut or damaged file must be refused here.
    /// </summary>
    private static bool TablesInside(FontFile file, int offset)
    {
        var bytes = file.Bytes;
        if (offset + 12 > file.Length)
        {
            return false;
        }
        var count = bytes[offset + 4] << 8 | bytes[offset + 5];
        if (count == 0 || offset + 12 + count * 16 > file.Length)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var record = offset + 12 + i * 16;
            var start = (long)BigEndian(bytes, record + 8);
            var length = (long)BigEndian(bytes, record + 12);
            if (start + length > file.Length)
            {
                return false;
            }
        }
        return true;
    }

    private static uint BigEndian(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    internal static int FaceCount(FontFile file)
    {
        var n = stbtt_GetNumberOfFonts(file.Data);
        return n < 0 ? 0 : n;
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    public bool HasAll(IEnumerable<int> codePoints) => codePoints.All(HasGlyph);

    public int GlyphIndex(int codePoint)
    {
        if (!_glyphIndex.TryGetValue(codePoint, out var index))
        {
            index = stbtt_FindGlyphIndex(_info, codePoint);
            _glyphIndex[codePoint] = index;
        }
        return index;
    }

    /// <summary>Scale from font units to pixels where <paramref name="pixelSize"/> is the em size.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / _unitsPerEm;

    public float Ascent(float pixelSize) => _ascent * ScaleFor(pixelSize);

    public float Descent(float pixelSize) => -_descent * ScaleFor(pixelSize);

    public float LineGap(float pixelSize) => _lineGap * ScaleFor(pixelSize);

    public float Advance(int glyph, float pixelSize)
    {
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance * ScaleFor(pixelSize);
    }

    /// <summary>Rasterises a glyph into an 8-bit coverage bitmap; offsets place its top-left relative to the pen on the baseline.</summary>
    public GlyphBitmap Rasterize(int glyph, float pixelSize)
    {
        var outline = Outline(glyph, pixelSize);
        try
        {
            if (outline.IsEmpty)
            {
                return new GlyphBitmap(0, 0, 0, 0, Array.Empty<byte>());
            }
            var pixels = new byte[outline.Width * outline.Height];
            Fill(outline, pixelSize, pixels);
            return new GlyphBitmap(outline.Width, outline.Height, outline.Left, outline.Top, pixels);
        }
        finally
        {
            Free(outline);
        }
    }

    /// <summary>
    /// Reads a glyph's outline and its pixel box; the outline is native memory, given back with
    /// <see cref="Free"/>. The outline is read once and both box and coverage (<see cref="Fill"/>)
    /// come from it: the rasteriser's own box, emptiness and bitmap calls would each decode a
    /// CFF outline again.
    /// </summary>
    private GlyphOutline Outline(int glyph, float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        stbtt_vertex* vertices;
        var count = stbtt_GetGlyphShape(_info, glyph, &vertices);
        int x0, y0, x1, y1;
        if (!Box(glyph, vertices, count, &x0, &y0, &x1, &y1))
        {
            return new GlyphOutline((nint)vertices, count, 0, 0, 0, 0);
        }
        var left = (int)MathF.Floor(x0 * scale);
        var top = (int)MathF.Floor(-y1 * scale);
        var width = (int)MathF.Ceiling(x1 * scale) - left;
        var height = (int)MathF.Ceiling(-y0 * scale) - top;
        return width <= 0 || height <= 0
            ? new GlyphOutline((nint)vertices, count, 0, 0, 0, 0)
            : new GlyphOutline((nint)vertices, count, left, top, width, height);
    }

    /// <summary>Makes an outline's coverage into <paramref name="into"/>, rows of its width, top to bottom. Safe on several threads at once.</summary>
    private void Fill(in GlyphOutline outline, float pixelSize, Span<byte> into)
    {
        var scale = ScaleFor(pixelSize);
        var size = outline.Width * outline.Height;
        if (into.Length < size)
        {
            throw new ArgumentException($"A {outline.Width} × {outline.Height} glyph needs {size} bytes, got {into.Length}.", nameof(into));
        }
        into[..size].Clear();
        fixed (byte* p = into)
        {
            var target = new stbtt__bitmap { w = outline.Width, h = outline.Height, stride = outline.Width, pixels = p };
            stbtt_Rasterize(&target, 0.35f, (stbtt_vertex*)outline.Vertices, outline.Count, scale, scale, 0, 0, outline.Left, outline.Top, 1, _info.userdata, _info.useOldRasterizer);
        }
    }

    private void Free(in GlyphOutline outline) => stbtt_FreeShape(_info, (stbtt_vertex*)outline.Vertices);

    /// <summary>
    /// A glyph's box in font units, as the rasteriser would find it: a TrueType glyph's from its
    /// header, a CFF glyph's from the points of its outline (control points included); false when
    /// the glyph draws nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Box(int glyph, stbtt_vertex* vertices, int count, int* x0, int* y0, int* x1, int* y1)
    {
        if (_info.cff.size == 0)
        {
            return stbtt_IsGlyphEmpty(_info, glyph) == 0 && stbtt_GetGlyphBox(_info, glyph, x0, y0, x1, y1) != 0;
        }
        if (count <= 0)
        {
            return false;
        }
        int minX = vertices[0].x, maxX = minX, minY = vertices[0].y, maxY = minY;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            Track(v.x, v.y, ref minX, ref minY, ref maxX, ref maxY);
            if (v.type == STBTT_vcubic)
            {
                Track(v.cx, v.cy, ref minX, ref minY, ref maxX, ref maxY);
                Track(v.cx1, v.cy1, ref minX, ref minY, ref maxX, ref maxY);
            }
        }
        *x0 = minX;
        *y0 = minY;
        *x1 = maxX;
        *y1 = maxY;
        return true;
    }

    private static void Track(int x, int y, ref int minX, ref int minY, ref int maxX, ref int maxY)
    {
        minX = Math.Min(minX, x);
        maxX = Math.Max(maxX, x);
        minY = Math.Min(minY, y);
        maxY = Math.Max(maxY, y);
    }

    /// <summary>The face's family name from its name table, when it has an English or Unicode one.</summary>
    public string FamilyName()
    {
        foreach (var (platform, encoding, language) in new[] { (3, 1, 0x409), (0, 3, 0), (0, 4, 0) })
        {
            int length;
            var name = stbtt_GetFontNameString(_info, &length, platform, encoding, language, 1);
            if (name is not null && length > 0)
            {
                return System.Text.Encoding.BigEndianUnicode.GetString((byte*)name, length);
            }
        }
        return "";
    }

    public override string ToString() => FaceIndex == 0 ? Path : $"{Path}#{FaceIndex}";
}
