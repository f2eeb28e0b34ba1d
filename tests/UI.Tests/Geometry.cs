/*
 * Helpers for comparing widget meshes with expected quads written as text. A test fills a widget
 * into three parallel lists, flattens the vertices to two dimensions and compares them with the
 * parsed text. Four consecutive points make one quad, and failure messages print the actual points
 * in the same notation, so they can be compared with the expected string.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests;

/// <summary>Fills a widget and compares its quads with expected ones written as "x,y x,y x,y x,y | ...".</summary>
internal static class Geometry
{
    public static (List<Vector3> Verts, List<Vector2> Uvs, List<Color> Cols) Fill(UIWidget widget)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        widget.OnFill(verts, uvs, cols);
        // A vertex, its texture coordinate and its colour share an index, so lists of different
        // lengths would make the mesh meaningless.
        Assert.Equal(verts.Count, uvs.Count);
        Assert.Equal(verts.Count, cols.Count);
        return (verts, uvs, cols);
    }

    public static Vector2[] Parse(string quads)
    {
        // Splitting blank text would still give one piece, which would then fail the four-corner
        // check; blank has to mean no quads.
        if (string.IsNullOrWhiteSpace(quads))
        {
            return [];
        }
        var points = new List<Vector2>();
        foreach (var quad in quads.Split('|'))
        {
            // Dropping empty entries allows the spaces around each bar.
            var corners = quad.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(corners.Length == 4, $"'{quad}' is not four corners");
            foreach (var corner in corners)
            {
                var xy = corner.Split(',');
                // The invariant culture keeps the dot as decimal separator on machines with other
                // regional settings.
                points.Add(new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
            }
        }
        return points.ToArray();
    }

    public static void Equal(string expected, IReadOnlyList<Vector2> actual, float tolerance, string what)
    {
        var points = Parse(expected);
        // Comparing the counts first keeps the loop below from indexing past the shorter list.
        Assert.True(points.Length == actual.Count, $"{what}: expected {points.Length} vertices, got {actual.Count}: {Format(actual)}");
        for (var i = 0; i < points.Length; i++)
        {
            // The tolerance applies to each axis separately and includes its limit. A NaN
            // coordinate fails, since comparisons with NaN are false.
            var ok = MathF.Abs(points[i].X - actual[i].X) <= tolerance && MathF.Abs(points[i].Y - actual[i].Y) <= tolerance;
            Assert.True(ok, $"{what}: vertex {i} (quad {i / 4}, corner {i % 4}) expected {points[i]}, got {actual[i]}; all: {Format(actual)}");
        }
    }

    public static List<Vector2> XY(IEnumerable<Vector3> verts)
    {
        var list = new List<Vector2>();
        foreach (var v in verts)
        {
            // Z is about to be dropped, so a vertex off the widget's plane must fail here or it
            // would go unnoticed.
            Assert.Equal(0f, v.Z);
            list.Add(new Vector2(v.X, v.Y));
        }
        return list;
    }

    public static string Format(IReadOnlyList<Vector2> points)
    {
        var parts = new List<string>();
        for (var i = 0; i < points.Count; i += 4)
        {
            var quad = new List<string>();
            // The minimum lets an incomplete last quad print: five points give one group of four
            // and one of a single point. This matters because a wrong vertex count is one of the
            // failures reported.
            for (var j = i; j < Math.Min(i + 4, points.Count); j++)
            {
                quad.Add(string.Create(CultureInfo.InvariantCulture, $"{points[j].X:0.###},{points[j].Y:0.###}"));
            }
            parts.Add(string.Join(' ', quad));
        }
        return string.Join(" | ", parts);
    }
}
