/*
 * Measures the managed memory that OnFill allocates for the drawing types and fill directions
 * listed in Kinds. One unmeasured fill grows the three lists, then ten more fills into the same
 * lists must leave the current thread's allocation counter unchanged.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests;

/// <summary>Fills reuse the caller's buffers and the shared corners: once the buffers have grown, a fill allocates nothing.</summary>
public class FillAllocationTests
{
    public static TheoryData<UIBasicSprite.Type, UIBasicSprite.FillDirection> Kinds => new()
    {
        { UIBasicSprite.Type.Simple, default },
        { UIBasicSprite.Type.Sliced, default },
        { UIBasicSprite.Type.Tiled, default },
        { UIBasicSprite.Type.Advanced, default },
        { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Horizontal },
        { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Vertical },
        { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial90 },
        { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial180 },
        { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial360 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AFillAllocatesNothing(UIBasicSprite.Type type, UIBasicSprite.FillDirection direction)
    {
        var sprite = new UIScene().AddTexture(300, 200, 64, 64);
        sprite.SetBorder(new Vector4(8, 8, 8, 8));
        sprite.type = type;
        sprite.fillDirection = direction;
        // At 0.63 the radial sweeps end inside a piece: 0.63 × 4 = 2.52, so Radial360 draws two
        // whole quadrants and cuts a third.
        sprite.fillAmount = 0.63f;
        sprite.applyGradient = true;
        sprite.centerType = UIBasicSprite.AdvancedType.Tiled;
        sprite.topType = UIBasicSprite.AdvancedType.Tiled;
        var (verts, uvs, cols) = (new List<Vector3>(), new List<Vector2>(), new List<Color>());
        sprite.OnFill(verts, uvs, cols);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            // Clear keeps a list's capacity; a new list here would itself allocate and spoil the
            // measurement.
            verts.Clear();
            uvs.Clear();
            cols.Clear();
            sprite.OnFill(verts, uvs, cols);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A fill that appended nothing would also allocate nothing, so the output must be
        // non-empty.
        Assert.NotEmpty(verts);
    }
}
