namespace Orvanta.EndToEnd.Tests;

/// <summary>A real launcher killed again and again during a real download never keeps a bad file and never fetches a verified one again.</summary>
public sealed class KillRestartTests
{
    [Fact]
    public async Task TwentyRandomKillsDuringADownloadLeaveNoBadFileAndTheNextStartFinishes()
    {
        var figures = await KillRestartRun.RunAsync(kills: 20, seed: 11, bigFiles: 6, bigFileBytes: 8 * 1024 * 1024, bytesPerSecond: 16L * 1024 * 1024);

        Assert.Equal(20, figures.Kills);
        Assert.Equal(0, figures.BadFiles);
        Assert.Equal(0, figures.VerifiedFetchedAgain);
        // A kill costs at most what was in flight: well under one package per kill.
        Assert.InRange(figures.RefetchedBytes, 0, figures.PackageBytes * figures.Kills / 4);
    }
}
