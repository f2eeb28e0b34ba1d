namespace Orvanta.UI.Tests;

/// <summary>
/// Compares a window screenshot with a reference picture committed beside the window tests.
/// Drivers and fonts move single pixels, so the picture passes when the mean channel difference
/// is small and few channels are far off.
/// </summary>
internal static class ReferencePicture
{
    public static void AssertLooksLike(string shot, string referenceName, string what)
    {
        var reference = Path.Combine(AppContext.BaseDirectory, "Window", referenceName);
        Assert.True(File.Exists(reference), $"No reference picture; look at {shot} and, when it is right, commit it as tests/UI.Tests/Window/{referenceName}.");
        var (width, height, actual) = WindowPixels.ReadSized(shot);
        var (refWidth, refHeight, expected) = WindowPixels.ReadSized(reference);
        Assert.Equal((refWidth, refHeight), (width, height));

        var far = 0;
        long total = 0;
        for (var i = 0; i < actual.Length; i++)
        {
            var d = Math.Abs(actual[i] - expected[i]);
            total += d;
            far += d > 24 ? 1 : 0;
        }
        var mean = (double)total / actual.Length;
        Assert.True(mean < 1.5 && far < actual.Length / 200,
            $"{what} differs from the reference: mean channel difference {mean:0.00}, {far} channels off by more than 24; see {shot}.");
    }
}
