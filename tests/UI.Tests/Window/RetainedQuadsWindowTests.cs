namespace Orvanta.UI.Tests;

/// <summary>
/// The draw pass keeps each batch's quads on the GPU between frames; a batch that changed must
/// be drawn as it is now, not as it was, and one that did not must not be written again.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class RetainedQuadsWindowTests
{
    [Fact]
    public void AChangedLabelIsDrawnAsItIsNowAndAnUnchangedOneIsNotSentAgain()
    {
        using var window = new LabelWindow("retained quads", 320, 180, fontSize: 64);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "retained-quads.png");
        var pass = window.Pass;
        var label = window.Label;
        label.width = 300;
        label.height = 160;
        label.text = "HHHH";

        var (white, red) = Frame();
        Assert.True(white > 500 && red == 0, $"first frame: {white} white, {red} red pixels");
        var uploads = pass.RetainedUploads;
        Frame();
        Assert.Equal(uploads, pass.RetainedUploads);

        // Same quads in the same places, other colours: only the GPU copy's contents differ.
        label.color = new Orvanta.Engine.Graphics.Color(1, 0, 0);
        (white, red) = Frame();
        Assert.True(red > 500 && white == 0, $"after the colour change: {white} white, {red} red pixels; see {shot}");
        Assert.Equal(uploads + 1, pass.RetainedUploads);

        (int White, int Red) Frame()
        {
            var pixels = window.Frame(shot);
            int w = 0, r = 0;
            for (var i = 0; i < pixels.Length; i += 4)
            {
                w += pixels[i] > 200 && pixels[i + 1] > 200 && pixels[i + 2] > 200 ? 1 : 0;
                r += pixels[i] > 200 && pixels[i + 1] < 50 && pixels[i + 2] < 50 ? 1 : 0;
            }
            return (w, r);
        }
    }
}
