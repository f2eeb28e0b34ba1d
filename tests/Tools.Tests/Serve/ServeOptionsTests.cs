/*
 * Checks how the content server's options are judged at each way in: the validator returns a list
 * of problems, the server's constructor throws, and the runner and the command entry return exit
 * code 2 with text on the error writer. xUnit makes a new instance of the class for each test
 * case, so every case has its own temporary folder, deleted through Dispose. Tests that start a
 * server pass port 0, so the system picks a free port and the real address can be read only once
 * the server has started.
 */
using Orvanta.Tests.Shared;
using Orvanta.Tools.Serve;

namespace Orvanta.Tools.Tests.Serve;

public sealed class ServeOptionsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string, string> BadOptions => new()
    {
        { "any address", "0.0.0.0", "loopback only" },
        { "a LAN address", "192.168.1.10", "loopback only" },
        { "a host name", "example.test", "loopback only" },
        { "every IPv6 address", "::", "loopback only" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void NonLoopbackBindAddressesAreRefused(string name, string address, string message)
    {
        _ = name;
        var problems = ServeOptionsValidator.Validate(new ServeOptions { ContentRoot = _folder.Path, BindAddress = address });

        // One and the same problem must hold both the rule and the rejected address; finding them
        // in two separate problems would not pass.
        Assert.Contains(problems, problem => problem.Contains(message, StringComparison.Ordinal) && problem.Contains(address, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("localhost")]
    [InlineData("127.0.0.2")]
    [InlineData("::ffff:127.0.0.1")]
    public void LoopbackAddressesAreAccepted(string address)
    {
        Assert.Empty(ServeOptionsValidator.Validate(new ServeOptions { ContentRoot = _folder.Path, BindAddress = address }));
    }

    [Fact]
    public async Task AnIPv4LoopbackWrittenAsIPv6IsServedOnItsIPv4Address()
    {
        await using var server = new ContentServer(new ServeOptions { ContentRoot = _folder.Path, BindAddress = "::ffff:127.0.0.1", Port = 0, GateVersionText = "1.0.0" }, TestLinks.Key);

        await server.StartAsync();

        // The mapped address has to be reported in plain IPv4 form, and the request below shows
        // that the server really answers there.
        Assert.Equal("127.0.0.1", server.Address.Host);
        using var client = new HttpClient();
        Assert.Equal("1.0.0", await client.GetStringAsync(server.GateVersionAddress));
    }

    /// <summary>
    /// A valid key is 32 letters and digits. The rows break that in one way each: 5 + 10 = 15
    /// characters, 32 characters ending in a hyphen, and the test key with one letter more, which
    /// makes 33.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { "short0123456789", "has 15 characters; it must be 32 letters and digits" },
        { "K3yForTests0123456789abcdefGHIJ-", "has 32 characters, not all letters and digits" },
        { "K3yForTests0123456789abcdefGHIJKL", "has 33 characters" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task AMalformedContentKeyIsRefused(string key, string message)
    {
        var error = new StringWriter();

        // WriteSecret makes the file readable by its owner only, so the refusal comes from the
        // key's form and not from the file's permissions.
        var code = await ServeRunner.RunAsync(new ServeOptions { ContentRoot = _folder.Path, Port = 0, KeyFile = _folder.WriteSecret("content.key", key) }, new StringWriter(), error, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        // The message may tell the key's length but must not repeat the key.
        Assert.DoesNotContain(key, error.ToString());
    }

    [Fact]
    public async Task AKeyFileOthersCanReadIsRefusedWithTheFix()
    {
        // Write leaves the permissions to the process's defaults, unlike WriteSecret. The key
        // itself is well formed, so the permissions are the only thing to refuse.
        var keyFile = _folder.Write("content.key", TestLinks.Key);
        var error = new StringWriter();

        var code = await ServeRunner.RunAsync(new ServeOptions { ContentRoot = _folder.Path, Port = 0, KeyFile = keyFile }, new StringWriter(), error, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains($"chmod 600 '{keyFile}'", error.ToString());
    }

    /// <summary>
    /// The first row gives a known option a value that is no number, the second an option that does
    /// not exist. Both must end in an exit code and a prefixed message, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("--port", "many")]
    [InlineData("--frobnicate")]
    public async Task ABadOptionExitsWith2(params string[] arguments)
    {
        var error = new StringWriter();

        var code = await ServeCommand.InvokeAsync([_folder.Path, .. arguments], new StringWriter(), error, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains("orvanta-serve: ", error.ToString());
    }

    [Fact]
    public void EveryProblemIsReportedAtOnce()
    {
        // Six settings are wrong and six problems must come back, so validation goes on after the
        // first one it finds. A new rule that also fires on these values changes the count.
        var problems = ServeOptionsValidator.Validate(new ServeOptions
        {
            ContentRoot = Path.Combine(_folder.Path, "missing"),
            GateFolder = Path.Combine(_folder.Path, "no-gate"),
            Port = 70000,
            LinkExpiry = TimeSpan.Zero,
            KeyFile = Path.Combine(_folder.Path, "no.key"),
            Faults = new FaultSettings { CorruptRate = -1 },
        });

        Assert.Equal(6, problems.Count);
        Assert.Contains(problems, p => p.Contains("missing", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("no.key", StringComparison.Ordinal));
    }

    [Fact]
    public void ServerRefusesToBeBuiltOnANonLoopbackAddress()
    {
        // The constructor checks the address itself, so code that skips the validator and the
        // runner still cannot build a server on another interface.
        var error = Assert.Throws<ArgumentException>(() => new ContentServer(new ServeOptions { ContentRoot = _folder.Path, BindAddress = "0.0.0.0" }, TestLinks.Key));

        Assert.Contains("loopback", error.Message);
    }

    [Fact]
    public async Task RunnerReportsBadOptionsWithExitCode2()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await ServeRunner.RunAsync(new ServeOptions { ContentRoot = _folder.Path, BindAddress = "10.0.0.1" }, output, error, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains("loopback", error.ToString());
    }

    [Fact]
    public async Task RunnerPrintsWhereItServesAndStopsWhenCancelled()
    {
        // The trailing newline, as a text editor would leave it, must not count as a 33rd
        // character.
        var keyFile = _folder.WriteSecret("content.key", TestLinks.Key + "\n");
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        Uri? address = null;

        // The last argument is called with the running server. Cancelling from inside it is what
        // lets RunAsync return; without that the call would go on serving and the test would hang.
        var code = await ServeRunner.RunAsync(
            new ServeOptions { ContentRoot = _folder.Path, Port = 0, KeyFile = keyFile, GateVersionText = "1.0.0" },
            output,
            new StringWriter(),
            stop.Token,
            server =>
            {
                address = server.Address;
                stop.Cancel();
            });

        Assert.Equal(0, code);
        Assert.NotNull(address);
        // A port other than the requested 0 shows that the callback comes after the port has been
        // bound.
        Assert.NotEqual(0, address.Port);
        var text = output.ToString();
        Assert.Contains($"Serving content from {Path.GetFullPath(_folder.Path)}", text);
        Assert.Contains($"at {address} (signed links required", text);
        // The address ends in a slash, as a Uri with an empty path prints it, so the path follows
        // without one.
        Assert.Contains($"gate version text at {address}www_zorvik/Android/text/ver_qx.txt", text);
        Assert.DoesNotContain(TestLinks.Key, text);
    }

    [Fact]
    public async Task RunnerWithoutAKeySaysWhereToPutIt()
    {
        var error = new StringWriter();

        var code = await ServeRunner.RunAsync(new ServeOptions { ContentRoot = _folder.Path, KeyFile = _folder.WriteSecret("empty.key", "") }, new StringWriter(), error, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains("empty", error.ToString());
    }
}
