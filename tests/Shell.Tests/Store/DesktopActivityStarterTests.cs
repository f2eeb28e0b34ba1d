/*
 * Checks which intents DesktopActivityStarter passes to the desktop's URL opener and which it
 * refuses. The starter gets a fixed set of schemes that have an application, market and https, and
 * a recording opener, so no real application is launched. An intent either reaches the opener with
 * its address unchanged or ends in ActivityNotFoundException with nothing opened.
 */
using Orvanta.Host.Desktop.Activities;
using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.Store;

public sealed class DesktopActivityStarterTests
{
    /// <summary>
    /// The package narrows the choice: the store package takes market: links but not https: ones,
    /// and an unknown package takes nothing even though the market scheme has an application.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?> Intents => new()
    {
        // why, action, address, package, what is opened (null: not found)
        { "store link for the store", Intent.ACTION_VIEW, "market://details?id=a.b", "com.android.vending", "market://details?id=a.b" },
        { "store link, any application", Intent.ACTION_VIEW, "market://details?id=a.b", null, "market://details?id=a.b" },
        { "web page, any application", Intent.ACTION_VIEW, "https://example.com/", null, "https://example.com/" },
        { "web page for the store", Intent.ACTION_VIEW, "https://example.com/", "com.android.vending", null },
        { "another application", Intent.ACTION_VIEW, "market://details?id=a.b", "com.example.other", null },
        { "a scheme nothing takes", Intent.ACTION_VIEW, "itms-apps://itunes.apple.com/app/id1", null, null },
        { "an address without a scheme", Intent.ACTION_VIEW, "details?id=a.b", null, null },
        { "no address", Intent.ACTION_VIEW, null, null, null },
        { "another action", "android.intent.action.SEND", "market://details?id=a.b", null, null },
        { "no action", null, "market://details?id=a.b", null, null },
    };

    [Theory]
    [MemberData(nameof(Intents))]
    public void OnlyViewingAnAddressWhoseSchemeHasAnApplicationStarts(string why, string? action, string? address, string? package, string? opened)
    {
        var opener = new RecordingUrlOpener();
        var starter = new DesktopActivityStarter(new FixedSchemeHandlers("market", "https"), () => opener);
        var intent = new Intent().setAction(action).setPackage(package).addFlags(Intent.FLAG_ACTIVITY_NEW_TASK);
        // Without an address setData is not called at all, so the "no address" case tests an
        // intent that has no data.
        if (address is not null)
        {
            intent.setData(HostUri.parse(address));
        }

        var failure = Record.Exception(() => starter.Start(intent));

        if (opened is null)
        {
            var notFound = Assert.IsType<ActivityNotFoundException>(failure);
            // Only the text up to the opening bracket is compared, because the reason inside it
            // depends on the case.
            Assert.StartsWith($"No Activity found to handle {intent} (", notFound.Message);
            Assert.Empty(opener.Asked);
        }
        else
        {
            // Passing the label makes a failure name its case.
            Assert.True(failure is null, why);
            Assert.Equal([opened], opener.Asked);
        }
    }

    [Fact]
    public void AnIntentReadsAsTheHostWritesIt()
    {
        var intent = new Intent().setAction(Intent.ACTION_VIEW).setData(HostUri.parse("market://details?id=a.b")).setPackage("com.android.vending").addFlags(Intent.FLAG_ACTIVITY_NEW_TASK);

        // Flags are written in hexadecimal, and fields that were not set are left out entirely, as
        // the empty intent shows.
        Assert.Equal("Intent { act=android.intent.action.VIEW dat=market://details?id=a.b pkg=com.android.vending flg=0x10000000 }", intent.ToString());
        Assert.Equal("Intent { }", new Intent().ToString());
    }
}
