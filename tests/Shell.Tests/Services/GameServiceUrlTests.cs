using Orvanta.Shell.Settings;
using Orvanta.Shell.Tests.Context;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.Services;

/// <summary>The service addresses and the scramble pair through their class-wide doors, each test on a run of its own.</summary>
public sealed class GameServiceUrlTests
{
    public GameServiceUrlTests()
    {
        ShellRun.Start();
    }

    private static EncryptServiceImpl Service => EncryptServiceImpl.sharedInstance;

    [Fact]
    public void SharedInstanceIsOneObjectForTheRunAndANewRunHasItsOwn()
    {
        var first = EncryptServiceImpl.sharedInstance;
        Assert.Same(first, EncryptServiceImpl.sharedInstance);

        ShellRun.Start();

        Assert.NotSame(first, EncryptServiceImpl.sharedInstance);
    }

    /// <summary>
    /// Host and port are inserted as given: port 80 stays in an https address, and empty values
    /// leave only the scheme and the colon.
    /// </summary>
    public static TheoryData<string, bool, string, string, string> AddressCases => new()
    {
        { "https gate, host and port given", true, "game.example.test", "9443", "https://game.example.test:9443" },
        { "initial values with an https gate keep port 80", true, "127.0.0.1", "80", "https://127.0.0.1:80" },
        { "http gate", false, "10.0.0.7", "8081", "http://10.0.0.7:8081" },
        { "empty host and port go in unchanged", false, "", "", "http://:" },
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void ServletAddressesFollowTheGateSchemeAndTheGameServer(string name, bool https, string host, string port, string expected)
    {
        // The name only labels the row in the test output; the discard counts as its use.
        _ = name;
        GameLanguageIP.isUserHttps = https;
        EncryptServiceImpl.mGameServer = host;
        EncryptServiceImpl.mPort = port;

        Assert.Equal(https ? "https://" : "http://", EncryptServiceImpl.mHttpHead);
        Assert.Equal(expected, Service.UrlGameServer);
        Assert.Equal(expected + "/Zorvik/servlet/PayOrder", Service.UrlOurOrder);
        Assert.Equal(expected + "/Zorvik/servlet/ZorvikGame", Service.urlZorvikGame);
        Assert.Equal(expected + "/Zorvik/servlet/SaveUserPayInfoServlet", Service.GetStatisticsIP());
    }

    [Fact]
    public void DownServerIsTheGateBase()
    {
        Assert.Equal("http://127.0.0.1:8080/", EncryptServiceImpl.mDownServer);
        Assert.Equal("http://127.0.0.1:8080/", Service.UrlDownServer());

        GameLanguageIP._urlGateHead = "https://gate.example.test:443/";

        Assert.Equal("https://gate.example.test:443/", EncryptServiceImpl.mDownServer);
        Assert.Equal("https://gate.example.test:443/", Service.UrlDownServer());
    }

    /// <summary>
    /// The rows cover the edges of the shift: 300 units exceed the largest offset of 127, so later
    /// shifts turn negative, and the halves of a surrogate pair are shifted separately.
    /// </summary>
    public static TheoryData<string, string> RoundTripTexts => new()
    {
        { "empty", "" },
        { "plain", "hello, world" },
        { "below the offset wraps past zero", "\u0000\u0001\u0002" },
        { "top of the range wraps past 65535", "\uffff\ufffe\ufff0" },
        { "long text shifts past the offset", new string('a', 300) },
        { "surrogate pair halves shift alone", "a\ud83d\ude00b" },
    };

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void DecryptUndoesEncrypt(string name, string text)
    {
        _ = name;
        var scrambled = Service.EncryptMystring(text);

        Assert.Equal(text.Length, scrambled.Length);
        Assert.Equal(text, Service.DecryptMystring(scrambled));
    }

    [Fact]
    public void FirstUnitShiftsByTheOffsetAndEachLaterOneByOneLess()
    {
        ShellRun.Start(new ShellSettings { ScrambleOffset = 5 });

        var scrambled = Service.EncryptMystring("AAAAAAA");

        Assert.Equal(new[] { 'F', 'E', 'D', 'C', 'B', 'A', '@' }, scrambled.ToCharArray());
    }

    [Fact]
    public void ShiftWrapsModulo65536()
    {
        ShellRun.Start(new ShellSettings { ScrambleOffset = 1 });

        Assert.Equal("\u0000", Service.EncryptMystring("\uffff"));
        Assert.Equal("\uffff", Service.DecryptMystring("\u0000"));
        Assert.Equal("\uffff", Service.EncryptMystring("\u0000\u0000\u0000")[2..]);
    }

    [Fact]
    public void NullTextIsRefused()
    {
        // Null is refused, while an empty string is valid and round-trips as empty.
        Assert.Throws<ArgumentNullException>(() => Service.EncryptMystring(null!));
        Assert.Throws<ArgumentNullException>(() => Service.DecryptMystring(null!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(128)]
    [InlineData(-3)]
    public void OffsetOutsideOneTo127IsASettingsError(int offset)
    {
        ShellRun.Start(new ShellSettings { ScrambleOffset = offset });

        var error = Assert.Throws<InvalidOperationException>(() => Service.EncryptMystring("x"));
        Assert.Contains("ScrambleOffset", error.Message);
    }

    [Fact]
    public void LogEncryptDoesNothing()
    {
        // There is nothing to assert: the test passes if the call returns without an exception.
        Service.LogEncrypt();
    }
}
