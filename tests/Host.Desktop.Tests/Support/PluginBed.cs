using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>
/// What a desktop plug-in is handed in a test: a data folder of its own, a log kept in memory,
/// a manual clock, a recording browser and scheme lookup, and a switch for the network.
/// </summary>
public sealed class PluginBed : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private readonly TempFolder _folder = new();

    public PluginBed()
    {
        Log.AddSink(Memory);
    }

    public string DataFolder => _folder.Path;

    public EngineLog Log { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public RecordingUrlOpener Opener { get; } = new();

    public FixedSchemeHandlers Schemes { get; } = new();

    public bool NetworkUp { get; set; } = true;

    /// <summary>The handler requests go through; a test may wrap it to count or break requests.</summary>
    public HttpMessageHandler Http { get; set; } = new SocketsHttpHandler();

    public PluginServices Services() => new()
    {
        Log = Log,
        Clock = Clock,
        Http = Http,
        Opener = Opener,
        Schemes = Schemes,
        NetworkReachable = () => NetworkUp,
        DataFolder = DataFolder,
    };

    /// <summary>A new plug-in over this bed's data folder, as a fresh run of the shell makes it.</summary>
    public DesktopFacebookSdkManager Facebook(FacebookSettings options) => Own(new DesktopFacebookSdkManager(options, Services()));

    public DesktopInstagramApi Instagram(InstagramSettings options) => Own(new DesktopInstagramApi(options, Services()));

    public T Own<T>(T disposable)
        where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
        Http.Dispose();
        _folder.Dispose();
    }
}
