/*
 * Feeds rectangles to a DamageRegionSet and checks which regions remain to be drawn. Begin sets
 * the window size first, since Add cuts to it; afterwards either Regions holds the joined areas,
 * or Everything is true and Regions is empty.
 */
using Orvanta.Engine.Hosting;

namespace Orvanta.Engine.Tests.Hosting;

public sealed class DamageRegionSetTests
{
    /// <summary>
    /// In the close pair the gap is 4 pixels (10 to 14), giving one region 24 wide. In the
    /// three-way row the first two lie 30 apart and stay separate until the third, at 20 to 30,
    /// leaves gaps of 10 on both sides and links them into 0 to 50.
    /// </summary>
    public static TheoryData<string, DamageRect[], DamageRect[]> Joins => new()
    {
        { "far apart stay apart", [new(0, 0, 10, 10), new(500, 300, 10, 10)], [new(0, 0, 10, 10), new(500, 300, 10, 10)] },
        { "close ones join", [new(0, 0, 10, 10), new(14, 0, 10, 10)], [new(0, 0, 24, 10)] },
        { "one inside another adds nothing", [new(0, 0, 100, 100), new(10, 10, 5, 5)], [new(0, 0, 100, 100)] },
        { "a join that reaches a third joins it too", [new(0, 0, 10, 10), new(40, 0, 10, 10), new(20, 0, 10, 10)], [new(0, 0, 50, 10)] },
        { "outside the window is cut off", [new(-20, -20, 30, 30), new(1270, 710, 40, 40)], [new(0, 0, 10, 10), new(1270, 710, 10, 10)] },
        { "nothing inside the window adds nothing", [new(-50, 0, 10, 10)], [] },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void RectanglesThatLieCloseJoinAndOthersStayApart(string what, DamageRect[] added, DamageRect[] expected)
    {
        _ = what;
        var set = new DamageRegionSet();
        set.Begin(1280, 720);
        foreach (var rect in added)
        {
            set.Add(rect);
        }

        Assert.False(set.Everything);
        // Both sides are sorted, so the order in which the set keeps its regions does not matter.
        Assert.Equal(expected.OrderBy(r => (r.X, r.Y)), set.Regions.OrderBy(r => (r.X, r.Y)));
    }

    [Fact]
    public void ManyScatteredRectanglesAreJoinedDownToTheMostThatAreDrawnApart()
    {
        var set = new DamageRegionSet();
        set.Begin(1280, 720);
        for (var i = 0; i < 20; i++)
        {
            set.Add(new DamageRect(i * 60, i % 2 * 600, 8, 8));
        }

        Assert.InRange(set.Regions.Count, 1, DamageRegionSet.MaxRegions);
        // Every rectangle added is still drawn.
        for (var i = 0; i < 20; i++)
        {
            var rect = new DamageRect(i * 60, i % 2 * 600, 8, 8);
            Assert.Contains(set.Regions, r => r.Contains(rect));
        }
    }

    [Fact]
    public void RegionsCoveringMostOfTheWindowDrawTheWholeWindow()
    {
        var set = new DamageRegionSet();
        set.Begin(1280, 720);
        // This covers 300 of 720 rows, about 42 percent; the second rectangle raises the total to
        // 620 rows, about 86 percent.
        set.Add(new DamageRect(0, 0, 1280, 300));
        Assert.False(set.Everything);

        set.Add(new DamageRect(0, 400, 1280, 320));

        Assert.True(set.Everything);
        Assert.Empty(set.Regions);
    }
}
