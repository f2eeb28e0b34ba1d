namespace Orvanta.Tools.EmojiArt;

/// <summary>Signed distances (negative inside) of the few shapes the pictures are made of, in unit coordinates.</summary>
internal static class Shapes
{
    public static Func<V, float> Circle(V c, float r) => p => (p - c).Length - r;

    /// <summary>An ellipse; the distance is approximate away from the edge, which only the anti-aliasing sees.</summary>
    public static Func<V, float> Ellipse(V c, float rx, float ry) => p =>
    {
        var q = new V((p.X - c.X) / rx, (p.Y - c.Y) / ry);
        return (q.Length - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A segment from a to b with round ends, <paramref name="r"/> thick on each side.</summary>
    public static Func<V, float> Capsule(V a, V b, float r) => p => SegmentDistance(p, a, b) - r;

    public static Func<V, float> RoundBox(V c, V half, float r) => p =>
    {
        var dx = MathF.Abs(p.X - c.X) - half.X + r;
        var dy = MathF.Abs(p.Y - c.Y) - half.Y + r;
        var outside = new V(MathF.Max(dx, 0f), MathF.Max(dy, 0f)).Length;
        return outside + MathF.Min(MathF.Max(dx, dy), 0f) - r;
    };

    /// <summary>
    /// A stroke along the circle around <paramref name="c"/> of radius <paramref name="radius"/>,
    /// between the angles <paramref name="from"/> and <paramref name="to"/> (degrees, 0 to the
    /// right, growing downward, as y does), with round ends.
    /// </summary>
    public static Func<V, float> Arc(V c, float radius, float from, float to, float thickness)
    {
        var a0 = from * MathF.PI / 180f;
        var a1 = to * MathF.PI / 180f;
        var start = c + new V(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        var end = c + new V(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        return p =>
        {
            var d = p - c;
            var angle = MathF.Atan2(d.Y, d.X);
            while (angle < a0)
            {
                angle += 2f * MathF.PI;
            }
            if (angle <= a1)
            {
                return MathF.Abs(d.Length - radius) - thickness;
            }
            return MathF.Min((p - start).Length, (p - end).Length) - thickness;
        };
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Func<V, float> Polygon(IReadOnlyList<V> points) => p =>
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            var a = points[i];
            var b = points[j];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside ? -best : best;
    };

    /// <summary>A five-pointed star with its top point up.</summary>
    public static Func<V, float> Star(V c, float outer, float inner)
    {
        var points = new List<V>();
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points.Add(c + new V(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }
        return Polygon(points);
    }

    /// <summary>A heart whose width is about 2 × <paramref name="scale"/>, its tip at the bottom.</summary>
    public static Func<V, float> Heart(V centre, float scale)
    {
        // Two circles on the shoulders joined by the tangents that meet at the tip.
        var r = 0.5f * scale;
        var left = centre + new V(-0.5f * scale, -0.35f * scale);
        var right = centre + new V(0.5f * scale, -0.35f * scale);
        var tip = centre + new V(0f, 1.05f * scale);
        var body = Polygon([left + new V(-r * 0.94f, r * 0.34f), tip, right + new V(r * 0.94f, r * 0.34f), right, left]);
        var l = Circle(left, r);
        var rr = Circle(right, r);
        return p => MathF.Min(MathF.Min(l(p), rr(p)), body(p));
    }

    /// <summary>
    /// A drop with its point at the top: the box <paramref name="rx"/> × <paramref name="ry"/>
    /// around <paramref name="c"/>; <paramref name="lean"/> bends the point sideways (a flame's tongue).
    /// </summary>
    public static Func<V, float> Drop(V c, float rx, float ry, float lean = 0f)
    {
        var points = new List<V>();
        const int steps = 64;
        for (var i = 0; i < steps; i++)
        {
            var t = i * 2f * MathF.PI / steps;
            var x = MathF.Sin(t) * MathF.Sin(t / 2f);
            var y = -MathF.Cos(t);
            var up = (1f - y) * 0.5f;
            points.Add(c + new V((x + lean * up * up) * rx, y * ry));
        }
        return Polygon(points);
    }

    public static Func<V, float> Union(params Func<V, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }
        return d;
    };

    public static Func<V, float> Intersect(Func<V, float> a, Func<V, float> b) => p => MathF.Max(a(p), b(p));

    public static Func<V, float> Subtract(Func<V, float> a, Func<V, float> b) => p => MathF.Max(a(p), -b(p));

    private static float SegmentDistance(V p, V a, V b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(V.Dot(pa, ba) / MathF.Max(V.Dot(ba, ba), 1e-12f), 0f, 1f);
        return (pa - ba * h).Length;
    }
}
