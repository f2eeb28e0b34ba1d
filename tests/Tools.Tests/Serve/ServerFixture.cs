/*
 * Starts one real content server for the tests that share this fixture and gives them its files,
 * log and HTTP client. xUnit awaits InitializeAsync before the first of those tests and
 * DisposeAsync after the last, so Server and Client are null until then.
 */
using System.Diagnostics.CodeAnalysis;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Serve;

namespace Orvanta.Tools.Tests.Serve;

/// <summary>A real content server on a free loopback port over a small content folder, with the log kept for assertions.</summary>
[SuppressMessage("Design", "CA1001", Justification = "The test framework disposes what it owns in DisposeAsync (IAsyncLifetime).")]
public sealed class ServerFixture : IAsyncLifetime
{
    public const string TextPath = "/TEST/Android/MORVA/V1.0.0/notes.txt";
    public const string BundlePath = "/TEST/Android/MORVA/V1.0.0/data_0123abcd.bundle";

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The values wrap at 256: index 36 gives 252 and index 37 gives 259 - 256 = 3.
    /// </summary>
    public byte[] Bundle { get; } = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();

    public LineLog Log { get; } = new();

    public ContentServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public string ContentRoot => _folder.Path;

    public async Task InitializeAsync()
    {
        // The leading slash is cut off because Path.Combine drops the folder in front of a rooted
        // path.
        _folder.Write(TextPath[1..], "hello from the content root\n");
        _folder.Write(BundlePath[1..], Bundle);
        _folder.Write("TEST/.hidden", "secret");
        Directory.CreateDirectory(Path.Combine(_folder.Path, "TEST/Android/empty"));
        Server = new ContentServer(new ServeOptions { ContentRoot = _folder.Path, Port = 0, GateVersionText = "1.0.3" }, TestLinks.Key, Log);
        await Server.StartAsync();
        // The port is known only after StartAsync.
        Client = new HttpClient { BaseAddress = Server.Address };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
