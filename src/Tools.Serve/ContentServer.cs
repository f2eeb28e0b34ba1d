using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Orvanta.Tools.Serve;

/// <summary>
/// The development content server, runnable inside another process: content under signed
/// links, the gate's version text unsigned, fault injection switchable while it runs.
/// Listens on loopback only.
/// </summary>
/// <example>
/// <code>
/// await using var server = new ContentServer(new ServeOptions { ContentRoot = "out", Port = 0 }, key);
/// await server.StartAsync();
/// var gateBase = server.Address; // http://127.0.0.1:PORT/
/// </code>
/// </example>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>The path the shell's version check requests, below the gate base.</summary>
    public const string GateVersionPath = "/www_zorvik/Android/text/ver_qx.txt";

    private readonly ServeOptions _options;
    private readonly RequestHandler _handler;
    private WebApplication? _app;

    public ContentServer(ServeOptions options, string signingKey, TextWriter? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        var problems = ServeOptionsValidator.Validate(options with { KeyFile = null });
        if (problems.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, problems), nameof(options));
        }
        _options = options;
        var verifier = new SignedLinkVerifier(signingKey, options.LinkExpiry, options.MaxClockSkew, time);
        _handler = new RequestHandler(options, verifier, options.LogRequests ? log : null);
    }

    /// <summary>The base address it listens on, ending in "/"; also the gate base. Set once started.</summary>
    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    public bool IsRunning => _app is not null;

    /// <summary>The full address of the gate's version text.</summary>
    public Uri GateVersionAddress => new(Address, GateVersionPath.TrimStart('/'));

    /// <summary>The folder served under signed links.</summary>
    public string ContentRoot => _handler.ContentRoot;

    /// <summary>The faults in force; setting them restarts the seeded generator.</summary>
    public FaultSettings Faults
    {
        get => _handler.Faults.Settings;
        set => _handler.Faults.Settings = value;
    }

    /// <summary>Faults injected since <see cref="Faults"/> was last set.</summary>
    public int FaultsInjected => _handler.Faults.Injected;

    /// <summary>The version text the gate answers with; null serves it from the gate folder, if any.</summary>
    public string? GateVersionText
    {
        get => _handler.GateVersionText;
        set => _handler.GateVersionText = value;
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The content server is already running.");
        }
        if (!ServeOptionsValidator.TryParseLoopback(_options.BindAddress, out var address))
        {
            throw new InvalidOperationException($"Refusing to listen on '{_options.BindAddress}': the content server binds to loopback only (127.0.0.1, ::1 or localhost).");
        }
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, _options.Port);
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        app.Run(_handler.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            // One exception type for "cannot listen there", whichever layer noticed it.
            throw e as IOException ?? new IOException($"Cannot listen on {_options.BindAddress}:{_options.Port}: {e.Message}", e);
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The content server started but reported no address.");
        Address = new Uri(bound.TrimEnd('/') + "/");
        _app = app;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var app = _app;
        _app = null;
        if (app is null)
        {
            return;
        }
        await app.StopAsync(cancellationToken).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());
}
