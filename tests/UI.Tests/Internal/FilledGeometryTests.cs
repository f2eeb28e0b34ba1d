/*
 * Compares the quads of partly filled sprites with a table of expected corners, at amounts near
 * both ends and in between, with and without inversion. The theory receives a case name, looks up
 * the direction, inversion, amount and corner string, configures a new sprite and fills it through
 * Geometry.Fill. Positions are then matched against the string, and texture coordinates against
 * the positions just computed.
 */
namespace Orvanta.UI.Tests;

/// <summary>
/// Filled sprites on a 100 × 100 rectangle over a whole 100 × 100 texture, so every texture
/// coordinate is its position divided by 100. Radial cases name their corners after the sweep
/// the description gives; values are rounded to three places.
/// </summary>
public class FilledGeometryTests
{
    /// <summary>
    /// The uncut rectangle as one quad. Corners run bottom-left, top-left, top-right, bottom-right,
    /// a space between corners and " | " between quads.
    /// </summary>
    private const string Full = "0,0 0,100 100,100 100,0";

    /// <summary>
    /// An empty string means that no quad is expected. The radial numbers come from an angle of 90°
    /// times the amount, laid out on a unit square and stretched to the rectangle: Radial90 at 0.25
    /// turns 22.5°, whose tangent is 0.41421, so the cut meets the right side at 41.421. Up to 45°
    /// the cut leaves a triangle, written as a quad with one corner doubled; past that it ends on
    /// the neighbouring side and all four corners differ.
    /// </summary>
    private static readonly Dictionary<string, (UIBasicSprite.FillDirection Direction, bool Invert, float Amount, string Verts)> Cases = new()
    {
        ["horizontal 0.0005"] = (UIBasicSprite.FillDirection.Horizontal, false, 0.0005f, ""),
        ["horizontal 0.001"] = (UIBasicSprite.FillDirection.Horizontal, false, 0.001f, "0,0 0,100 0.1,100 0.1,0"),
        ["horizontal 0.25 keeps the left quarter"] = (UIBasicSprite.FillDirection.Horizontal, false, 0.25f, "0,0 0,100 25,100 25,0"),
        ["horizontal 0.5"] = (UIBasicSprite.FillDirection.Horizontal, false, 0.5f, "0,0 0,100 50,100 50,0"),
        ["horizontal 0.9995"] = (UIBasicSprite.FillDirection.Horizontal, false, 0.9995f, "0,0 0,100 99.95,100 99.95,0"),
        ["horizontal 1"] = (UIBasicSprite.FillDirection.Horizontal, false, 1f, Full),
        ["horizontal inverted 0.0005"] = (UIBasicSprite.FillDirection.Horizontal, true, 0.0005f, ""),
        ["horizontal inverted 0.001"] = (UIBasicSprite.FillDirection.Horizontal, true, 0.001f, "99.9,0 99.9,100 100,100 100,0"),
        ["horizontal inverted 0.25 keeps the right quarter"] = (UIBasicSprite.FillDirection.Horizontal, true, 0.25f, "75,0 75,100 100,100 100,0"),
        ["horizontal inverted 0.5"] = (UIBasicSprite.FillDirection.Horizontal, true, 0.5f, "50,0 50,100 100,100 100,0"),
        ["horizontal inverted 0.9995"] = (UIBasicSprite.FillDirection.Horizontal, true, 0.9995f, "0.05,0 0.05,100 100,100 100,0"),
        ["horizontal inverted 1"] = (UIBasicSprite.FillDirection.Horizontal, true, 1f, Full),

        ["vertical 0.0005"] = (UIBasicSprite.FillDirection.Vertical, false, 0.0005f, ""),
        ["vertical 0.001"] = (UIBasicSprite.FillDirection.Vertical, false, 0.001f, "0,0 0,0.1 100,0.1 100,0"),
        ["vertical 0.25 keeps the bottom quarter"] = (UIBasicSprite.FillDirection.Vertical, false, 0.25f, "0,0 0,25 100,25 100,0"),
        ["vertical 0.5"] = (UIBasicSprite.FillDirection.Vertical, false, 0.5f, "0,0 0,50 100,50 100,0"),
        ["vertical 0.9995"] = (UIBasicSprite.FillDirection.Vertical, false, 0.9995f, "0,0 0,99.95 100,99.95 100,0"),
        ["vertical 1"] = (UIBasicSprite.FillDirection.Vertical, false, 1f, Full),
        ["vertical inverted 0.0005"] = (UIBasicSprite.FillDirection.Vertical, true, 0.0005f, ""),
        ["vertical inverted 0.001"] = (UIBasicSprite.FillDirection.Vertical, true, 0.001f, "0,99.9 0,100 100,100 100,99.9"),
        ["vertical inverted 0.25 keeps the top quarter"] = (UIBasicSprite.FillDirection.Vertical, true, 0.25f, "0,75 0,100 100,100 100,75"),
        ["vertical inverted 0.5"] = (UIBasicSprite.FillDirection.Vertical, true, 0.5f, "0,50 0,100 100,100 100,50"),
        ["vertical inverted 0.9995"] = (UIBasicSprite.FillDirection.Vertical, true, 0.9995f, "0,0.05 0,100 100,100 100,0.05"),
        ["vertical inverted 1"] = (UIBasicSprite.FillDirection.Vertical, true, 1f, Full),

        // Radial 90 turns around the bottom-left corner, from the bottom edge up; inverted, from the left edge over.
        ["radial 90 0.0005"] = (UIBasicSprite.FillDirection.Radial90, false, 0.0005f, ""),
        ["radial 90 0.001"] = (UIBasicSprite.FillDirection.Radial90, false, 0.001f, "0,0 100,0.157 100,0.157 100,0"),
        ["radial 90 0.25"] = (UIBasicSprite.FillDirection.Radial90, false, 0.25f, "0,0 100,41.421 100,41.421 100,0"),
        ["radial 90 0.5"] = (UIBasicSprite.FillDirection.Radial90, false, 0.5f, "0,0 100,100 100,100 100,0"),
        ["radial 90 0.9995 is the whole quad"] = (UIBasicSprite.FillDirection.Radial90, false, 0.9995f, Full),
        ["radial 90 1"] = (UIBasicSprite.FillDirection.Radial90, false, 1f, Full),
        ["radial 90 inverted 0.0005"] = (UIBasicSprite.FillDirection.Radial90, true, 0.0005f, ""),
        ["radial 90 inverted 0.001"] = (UIBasicSprite.FillDirection.Radial90, true, 0.001f, "0,0 0,100 0.157,100 0.157,100"),
        ["radial 90 inverted 0.25"] = (UIBasicSprite.FillDirection.Radial90, true, 0.25f, "0,0 0,100 41.421,100 41.421,100"),
        ["radial 90 inverted 0.5"] = (UIBasicSprite.FillDirection.Radial90, true, 0.5f, "0,0 0,100 100,100 100,100"),
        ["radial 90 inverted 0.9995 still cuts"] = (UIBasicSprite.FillDirection.Radial90, true, 0.9995f, "0,0 0,100 100,100 100,0.079"),
        ["radial 90 inverted 1"] = (UIBasicSprite.FillDirection.Radial90, true, 1f, Full),

        // Radial 180 turns around the middle of the bottom edge, the left half first; inverted, the right half first.
        ["radial 180 0.0005"] = (UIBasicSprite.FillDirection.Radial180, false, 0.0005f, ""),
        ["radial 180 0.001"] = (UIBasicSprite.FillDirection.Radial180, false, 0.001f, "0,0 0,0.314 0,0.314 50,0"),
        ["radial 180 0.25"] = (UIBasicSprite.FillDirection.Radial180, false, 0.25f, "0,0 0,100 0,100 50,0"),
        ["radial 180 0.5 draws the left half whole"] = (UIBasicSprite.FillDirection.Radial180, false, 0.5f, "0,0 0,100 50,100 50,0"),
        ["radial 180 0.9995"] = (UIBasicSprite.FillDirection.Radial180, false, 0.9995f, "0,0 0,100 50,100 50,0 | 50,0 50,100 100,100 100,0.157"),
        ["radial 180 1"] = (UIBasicSprite.FillDirection.Radial180, false, 1f, Full),
        ["radial 180 inverted 0.0005"] = (UIBasicSprite.FillDirection.Radial180, true, 0.0005f, ""),
        ["radial 180 inverted 0.001"] = (UIBasicSprite.FillDirection.Radial180, true, 0.001f, "50,0 100,0.314 100,0.314 100,0"),
        ["radial 180 inverted 0.25"] = (UIBasicSprite.FillDirection.Radial180, true, 0.25f, "50,0 100,100 100,100 100,0"),
        ["radial 180 inverted 0.5 draws the right half whole"] = (UIBasicSprite.FillDirection.Radial180, true, 0.5f, "50,0 50,100 100,100 100,0"),
        ["radial 180 inverted 0.9995"] = (UIBasicSprite.FillDirection.Radial180, true, 0.9995f, "0,0.157 0,100 50,100 50,0 | 50,0 50,100 100,100 100,0"),
        ["radial 180 inverted 1"] = (UIBasicSprite.FillDirection.Radial180, true, 1f, Full),

        // Radial 360 turns around the centre from twelve o'clock, anticlockwise (top-left quadrant first); inverted, clockwise.
        ["radial 360 0.0005"] = (UIBasicSprite.FillDirection.Radial360, false, 0.0005f, ""),
        ["radial 360 0.001"] = (UIBasicSprite.FillDirection.Radial360, false, 0.001f, "49.686,100 49.686,100 50,100 50,50"),
        ["radial 360 0.25 is the top-left quadrant"] = (UIBasicSprite.FillDirection.Radial360, false, 0.25f, "0,50 0,100 50,100 50,50"),
        ["radial 360 0.5"] = (UIBasicSprite.FillDirection.Radial360, false, 0.5f, "0,0 0,50 50,50 50,0 | 0,50 0,100 50,100 50,50"),
        ["radial 360 0.9995"] = (UIBasicSprite.FillDirection.Radial360, false, 0.9995f,
            "0,0 0,50 50,50 50,0 | 0,50 0,100 50,100 50,50 | 50,50 50.157,100 100,100 100,50 | 50,0 50,50 100,50 100,0"),
        ["radial 360 1"] = (UIBasicSprite.FillDirection.Radial360, false, 1f, Full),
        ["radial 360 inverted 0.0005"] = (UIBasicSprite.FillDirection.Radial360, true, 0.0005f, ""),
        ["radial 360 inverted 0.001"] = (UIBasicSprite.FillDirection.Radial360, true, 0.001f, "50,50 50,100 50.314,100 50.314,100"),
        ["radial 360 inverted 0.25 is the top-right quadrant"] = (UIBasicSprite.FillDirection.Radial360, true, 0.25f, "50,50 50,100 100,100 100,50"),
        ["radial 360 inverted 0.5"] = (UIBasicSprite.FillDirection.Radial360, true, 0.5f, "50,50 50,100 100,100 100,50 | 50,0 50,50 100,50 100,0"),
        ["radial 360 inverted 0.9995"] = (UIBasicSprite.FillDirection.Radial360, true, 0.9995f,
            "0,0 0,50 50,50 50,0 | 0,50 0,100 49.843,100 50,50 | 50,50 50,100 100,100 100,50 | 50,0 50,50 100,50 100,0"),
        ["radial 360 inverted 1"] = (UIBasicSprite.FillDirection.Radial360, true, 1f, Full),
    };

    /// <summary>
    /// Only names travel through the theory; each run finds its row in Cases. Names must be unique:
    /// the initialiser assigns through the indexer, so a repeated name would replace the earlier
    /// row without an error.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void FillsVertexByVertex(string name)
    {
        var (direction, invert, amount, expected) = Cases[name];
        var sprite = new UIScene().AddTexture(100, 100);
        sprite.type = UIBasicSprite.Type.Filled;
        // Radial180 doubles the amount and Radial360 quadruples it, and the halves or quadrants
        // use it up in turn. Radial180 at 0.001 gives its first half 0.002, an angle of 0.18° with
        // tangent 0.00314, hence 0.314 on a piece 100 high. Radial360 at 0.9995 gives 3.998, so
        // three quadrants are whole and the last is cut 0.157 from the centre line. Quads come out
        // bottom-left, top-left, top-right, bottom-right, whatever the sweep order.
        sprite.fillDirection = direction;
        // Inversion starts from the opposite edge: Horizontal at 0.25 puts the left edge at 100 ×
        // (1 - 0.25) = 75. For the radial directions it reverses the sweep.
        sprite.invert = invert;
        // At the low end 0.0005 draws nothing while 0.001 does. At the high end Radial90 treats
        // 0.9995 as whole only when not inverted; inverted, the missing 0.0005 is 0.045° and
        // leaves the cut at 0.079. At 1 the split directions give a single quad instead of their
        // pieces.
        sprite.fillAmount = amount;

        var (verts, uvs, _) = Geometry.Fill(sprite);

        var positions = Geometry.XY(verts);
        // Rounding to three places can put the table off by 0.0005; the tolerance of 0.002 covers
        // that and float error in the tangents.
        Geometry.Equal(expected, positions, 2e-3f, "positions");
        for (var i = 0; i < uvs.Count; i++)
        {
            // The reference is the computed position, not the rounded table, which allows the
            // tighter 1e-5. A cut that moved a corner without moving its texture coordinate by the
            // same share would stretch the image and fail here.
            Assert.Equal(positions[i].X / 100f, uvs[i].X, 1e-5f);
            Assert.Equal(positions[i].Y / 100f, uvs[i].Y, 1e-5f);
        }
    }
}
