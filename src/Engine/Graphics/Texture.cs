namespace Orvanta.Engine.Graphics;

/// <summary>
/// An image as the engine keeps it: RGBA pixels, rows top to bottom. A drawing backend
/// uploads it on first use and again whenever <see cref="Version"/> changes, only the rows
/// changed since the version it has when the texture says which (<see cref="ChangedRows"/>).
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    // The version each row last changed in; made when a change first names its rows.
    private int[]? _rowVersions;

    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba is not null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Tells backends that <see cref="Pixels"/> changed, anywhere.</summary>
    public void MarkChanged()
    {
        Version++;
        _rowVersions?.AsSpan().Fill(Version);
    }

    /// <summary>Tells backends that rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="count"/> of <see cref="Pixels"/> changed.</summary>
    public void MarkChanged(int top, int count)
    {
        if (top < 0 || count < 0 || top + count > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"Rows {top} to {top + count} are outside texture '{Name}' of {Height} rows.");
        }
        if (_rowVersions is null)
        {
            // Until now nobody said which rows changed, so every row counts as changed at the current version.
            _rowVersions = new int[Height];
            _rowVersions.AsSpan().Fill(Version);
        }
        Version++;
        _rowVersions.AsSpan(top, count).Fill(Version);
    }

    /// <summary>
    /// The rows (first, and one past the last) that changed after version <paramref name="since"/>:
    /// all of them when the texture does not keep track; an empty range when none did.
    /// </summary>
    public (int Top, int Bottom) ChangedRows(int since)
    {
        if (since >= Version)
        {
            return (0, 0);
        }
        if (_rowVersions is null || since < 0)
        {
            return (0, Height);
        }
        var rows = _rowVersions.AsSpan();
        var top = 0;
        while (top < rows.Length && rows[top] <= since)
        {
            top++;
        }
        var bottom = rows.Length;
        while (bottom > top && rows[bottom - 1] <= since)
        {
            bottom--;
        }
        return (top, bottom);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
