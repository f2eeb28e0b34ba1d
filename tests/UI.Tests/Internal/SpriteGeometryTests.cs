/*
 * Compares the quads of simple, sliced, tiled and advanced sprites with expected corners and
 * texture coordinates. Each Case pairs a factory, usually built on the Sliced, Simple, Advanced or
 * PaddedTile helper, with two strings. Grid writes those strings for sprites cut into cells by
 * border lines, and irregular tilings are spelled out by hand. The theory picks a case by name,
 * builds the sprite in a new scene, fills it and checks both lists in order, so the order of quads
 * is part of what is tested.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests;

/// <summary>
/// Quads of the drawing types, vertex by vertex. Unless a case says otherwise the sprite is a
/// texture sprite over a whole 100 × 100 texture with its rectangle at (0, 0), so texture
/// coordinates are the corners of the texture or of its border lines.
/// </summary>
public class SpriteGeometryTests
{
    /// <summary>
    /// Make runs inside the test with that test's own scene, while the strings are built once, when
    /// the type initialises.
    /// </summary>
    private sealed record Case(Func<UIScene, UIBasicSprite> Make, string Verts, string Uvs);

    /// <summary>
    /// Lines of a 200 × 100 rectangle with borders left 10, bottom 20, right 30, top 40: x breaks
    /// at 10 and 200 - 30 = 170, y at 20 and 100 - 40 = 60. These arrays must stay above Cases,
    /// because static initialisers run in textual order and Cases reads them through Grid while it
    /// is being built.
    /// </summary>
    private static readonly float[] SlicedX = [0, 10, 170, 200];
    private static readonly float[] SlicedY = [0, 20, 60, 100];
    /// <summary>
    /// The same borders on the 100-pixel texture, divided by 100: the right one starts at (100 -
    /// 30) / 100 = 0.7.
    /// </summary>
    private static readonly float[] SlicedU = [0, .1f, .7f, 1];
    private static readonly float[] SlicedV = [0, .2f, .6f, 1];
    /// <summary>
    /// Column by column, each from bottom to top, as the quads are emitted; the centre (1, 1) is
    /// therefore the fifth.
    /// </summary>
    private static readonly (int, int)[] NineCells = [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2)];
    private static readonly (int, int)[] NoCentre = [(0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1), (2, 2)];

    /// <summary>
    /// A null border means the uneven default, so a case without borders has to pass Vector4.Zero
    /// explicitly.
    /// </summary>
    private static UITexture Sliced(UIScene s, int width = 200, int height = 100, Vector4? border = null)
    {
        var t = s.AddTexture(width, height);
        t.SetBorder(border ?? new Vector4(10, 20, 30, 40));
        t.type = UIBasicSprite.Type.Sliced;
        return t;
    }

    private static UITexture Simple(UIScene s, UIBasicSprite.Flip flip)
    {
        var t = s.AddTexture(200, 100);
        t.flip = flip;
        return t;
    }

    private static UITexture Advanced(UIScene s, Action<UITexture> set)
    {
        var t = s.AddTexture(200, 100);
        t.SetBorder(new Vector4(10, 10, 10, 10));
        t.type = UIBasicSprite.Type.Advanced;
        set(t);
        return t;
    }

    /// <summary>An atlas sprite of 20 × 20 atlas pixels at the atlas's top-left with 5 pixels of padding left and right.</summary>
    private static UISprite PaddedTile(UIScene s, int width)
    {
        var atlas = s.RootObject.AddComponent<UIAtlas>();
        // Each step is 5 + 20 + 5 = 30 units, so pictures start at 5, 35 and 65. At width 70 the
        // third keeps 5 of its 20 units and u ends at 0.2 × 5 / 20 = 0.05. At width 62 its step
        // starts at 60, still inside, so it is kept although its left edge is 65; its right edge
        // is held at 62 and u at 0. V runs from 0.8 to 1 because atlas rows count from the top.
        atlas.Load(new SpriteAtlas("tiles", new Texture("tiles", 100, 100),
            [new SpriteDefinition("tile", 0, 0, 20, 20, PaddingLeft: 5, PaddingRight: 5)]));
        var sprite = s.Add<UISprite>("Tile", width, 20);
        sprite.atlas = atlas;
        sprite.spriteName = "tile";
        sprite.type = UIBasicSprite.Type.Tiled;
        return sprite;
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["simple"] = new(s => s.AddTexture(200, 100), "0,0 0,100 200,100 200,0", "0,0 0,1 1,1 1,0"),
        ["simple flipped horizontally"] = new(s => Simple(s, UIBasicSprite.Flip.Horizontally), "0,0 0,100 200,100 200,0", "1,0 1,1 0,1 0,0"),
        ["simple flipped vertically"] = new(s => Simple(s, UIBasicSprite.Flip.Vertically), "0,0 0,100 200,100 200,0", "0,1 0,0 1,0 1,1"),
        ["simple flipped both ways"] = new(s => Simple(s, UIBasicSprite.Flip.Both), "0,0 0,100 200,100 200,0", "1,1 1,0 0,0 0,1"),
        ["sliced without border is the simple quad"] = new(s => Sliced(s, border: Vector4.Zero), "0,0 0,100 200,100 200,0", "0,0 0,1 1,1 1,0"),
        ["sliced with centre"] = new(s => Sliced(s), Grid(SlicedX, SlicedY, NineCells), Grid(SlicedU, SlicedV, NineCells)),
        ["sliced without centre skips the fifth cell"] = new(s =>
        {
            var t = Sliced(s);
            t.centerType = UIBasicSprite.AdvancedType.Invisible;
            return t;
        }, Grid(SlicedX, SlicedY, NoCentre), Grid(SlicedU, SlicedV, NoCentre)),
        ["sliced narrower than its borders overlaps the cells"] = new(s => Sliced(s, 10, 100, new Vector4(8, 10, 8, 10)),
            Grid([0, 8, 2, 10], [0, 10, 90, 100], NineCells), Grid([0, .08f, .92f, 1], [0, .1f, .9f, 1], NineCells)),
        ["sliced flipped horizontally lays the right border at the left"] = new(s =>
        {
            var t = Sliced(s);
            t.flip = UIBasicSprite.Flip.Horizontally;
            return t;
        }, Grid([0, 30, 190, 200], SlicedY, NineCells), Grid([1, .7f, .1f, 0], SlicedV, NineCells)),
        ["sliced flipped vertically lays the top border at the bottom"] = new(s =>
        {
            var t = Sliced(s);
            t.flip = UIBasicSprite.Flip.Vertically;
            return t;
        }, Grid(SlicedX, [0, 40, 80, 100], NineCells), Grid(SlicedU, [1, .6f, .2f, 0], NineCells)),
        ["sliced flipped both ways"] = new(s =>
        {
            var t = Sliced(s);
            t.flip = UIBasicSprite.Flip.Both;
            return t;
        }, Grid([0, 30, 190, 200], [0, 40, 80, 100], NineCells), Grid([1, .7f, .1f, 0], [1, .6f, .2f, 0], NineCells)),
        ["tiled 100 x 40 with a 30 x 30 tile"] = new(s =>
        {
            var t = s.AddTexture(100, 40, 30, 30);
            t.type = UIBasicSprite.Type.Tiled;
            return t;
        },
            "0,0 0,30 30,30 30,0 | 30,0 30,30 60,30 60,0 | 60,0 60,30 90,30 90,0 | 90,0 90,30 100,30 100,0 | " +
            "0,30 0,40 30,40 30,30 | 30,30 30,40 60,40 60,30 | 60,30 60,40 90,40 90,30 | 90,30 90,40 100,40 100,30",
            "0,0 0,1 1,1 1,0 | 0,0 0,1 1,1 1,0 | 0,0 0,1 1,1 1,0 | 0,0 0,1 0.33333,1 0.33333,0 | " +
            "0,0 0,0.33333 1,0.33333 1,0 | 0,0 0,0.33333 1,0.33333 1,0 | 0,0 0,0.33333 1,0.33333 1,0 | 0,0 0,0.33333 0.33333,0.33333 0.33333,0"),
        ["tiled with a tile below 2 pixels appends nothing"] = new(s =>
        {
            var t = s.AddTexture(100, 40);
            t.uvRect = new UVRect(0, 0, 0.015f, 1);
            t.type = UIBasicSprite.Type.Tiled;
            return t;
        }, "", ""),
        ["tiled with padding leaves gaps and starts after the leading gap"] = new(s => PaddedTile(s, 70),
            "5,0 5,20 25,20 25,0 | 35,0 35,20 55,20 55,0 | 65,0 65,20 70,20 70,0",
            "0,0.8 0,1 0.2,1 0.2,0.8 | 0,0.8 0,1 0.2,1 0.2,0.8 | 0,0.8 0,1 0.05,1 0.05,0.8"),
        ["tiled keeps a tile whose leading gap passes the right edge"] = new(s => PaddedTile(s, 62),
            "5,0 5,20 25,20 25,0 | 35,0 35,20 55,20 55,0 | 65,0 65,20 62,20 62,0",
            "0,0.8 0,1 0.2,1 0.2,0.8 | 0,0.8 0,1 0.2,1 0.2,0.8 | 0,0.8 0,1 0,1 0,0.8"),
        ["advanced without border is the simple quad"] = new(s =>
        {
            var t = s.AddTexture(200, 100);
            t.type = UIBasicSprite.Type.Advanced;
            return t;
        }, "0,0 0,100 200,100 200,0", "0,0 0,1 1,1 1,0"),
        ["advanced with the left side invisible drops its corners"] = new(
            s => Advanced(s, t => t.leftType = UIBasicSprite.AdvancedType.Invisible),
            Grid([0, 10, 190, 200], [0, 10, 90, 100], [(1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2)]),
            Grid([0, .1f, .9f, 1], [0, .1f, .9f, 1], [(1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2)])),
        ["advanced with the top side tiled keeps its corners"] = new(
            s => Advanced(s, t => t.topType = UIBasicSprite.AdvancedType.Tiled),
            Grid([0, 10, 190, 200], [0, 10, 90, 100], [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1)]) +
            " | 10,90 10,100 90,100 90,90 | 90,90 90,100 170,100 170,90 | 170,90 170,100 190,100 190,90 | " +
            Grid([0, 10, 190, 200], [0, 10, 90, 100], [(2, 0), (2, 1), (2, 2)]),
            Grid([0, .1f, .9f, 1], [0, .1f, .9f, 1], [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1)]) +
            " | .1,.9 .1,1 .9,1 .9,.9 | .1,.9 .1,1 .9,1 .9,.9 | .1,.9 .1,1 .3,1 .3,.9 | " +
            Grid([0, .1f, .9f, 1], [0, .1f, .9f, 1], [(2, 0), (2, 1), (2, 2)])),
        ["advanced with a tiled centre"] = new(
            s => Advanced(s, t => t.centerType = UIBasicSprite.AdvancedType.Tiled),
            Grid([0, 10, 190, 200], [0, 10, 90, 100], [(0, 0), (0, 1), (0, 2), (1, 0)]) +
            " | 10,10 10,90 90,90 90,10 | 90,10 90,90 170,90 170,10 | 170,10 170,90 190,90 190,10 | " +
            Grid([0, 10, 190, 200], [0, 10, 90, 100], [(1, 2), (2, 0), (2, 1), (2, 2)]),
            Grid([0, .1f, .9f, 1], [0, .1f, .9f, 1], [(0, 0), (0, 1), (0, 2), (1, 0)]) +
            " | .1,.1 .1,.9 .9,.9 .9,.1 | .1,.1 .1,.9 .9,.9 .9,.1 | .1,.1 .1,.9 .3,.9 .3,.1 | " +
            Grid([0, .1f, .9f, 1], [0, .1f, .9f, 1], [(1, 2), (2, 0), (2, 1), (2, 2)])),
        ["a type outside the enumeration appends nothing"] = new(s =>
        {
            var t = s.AddTexture(200, 100);
            t.type = (UIBasicSprite.Type)7;
            return t;
        }, "", ""),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void FillsQuadsVertexByVertex(string name)
    {
        var c = Cases[name];
        var sprite = c.Make(new UIScene());
        var (verts, uvs, _) = Geometry.Fill(sprite);
        Geometry.Equal(c.Verts, Geometry.XY(verts), 1e-3f, "positions");
        // Repeating fractions such as 0.33333 are cut at five places in the table, well inside the
        // 1e-4 allowed.
        Geometry.Equal(c.Uvs, uvs, 1e-4f, "texture coordinates");
    }

    /// <summary>Quads of a grid's cells, each bottom-left, top-left, top-right, bottom-right.</summary>
    private static string Grid(float[] xs, float[] ys, (int X, int Y)[] cells)
    {
        // Cell (X, Y) lies between lines X and X + 1 and lines Y and Y + 1, so four lines give
        // cells 0 to 2. The lines need not ascend; the overlapping case relies on that.
        var quads = cells.Select(c => string.Join(' ',
            P(xs[c.X], ys[c.Y]), P(xs[c.X], ys[c.Y + 1]), P(xs[c.X + 1], ys[c.Y + 1]), P(xs[c.X + 1], ys[c.Y])));
        return string.Join(" | ", quads);
    }

    /// <summary>
    /// The comma separates x from y, so numbers need a decimal point whatever the machine's
    /// culture; with a decimal comma 0.1 would read as two numbers.
    /// </summary>
    private static string P(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x},{y}");
}
