using System.Threading.Channels;
using Orvanta.Shell;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>
/// A game listener whose outcomes a test awaits. The wait is bounded so a plug-in that never
/// answers fails the test instead of hanging it; nothing here sleeps.
/// </summary>
public sealed class ListenerProbe : IBridgeListener
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Channel<Heard> _heard = Channel.CreateUnbounded<Heard>();

    /// <summary>Thrown from the listener once, as a game's careless handler would.</summary>
    public Exception? ThrowOnce { get; set; }

    /// <summary>The proxy a plug-in is handed, as the shell's bridges make it.</summary>
    public BridgeCallback Callback() => new(this);

    public void OnSuccess(string result) => Add(new Heard("success", 0, result, Environment.CurrentManagedThreadId));

    public void OnCancel() => Add(new Heard("cancel", 0, "", Environment.CurrentManagedThreadId));

    public void OnError(int errCode, string errMsg) => Add(new Heard("error", errCode, errMsg, Environment.CurrentManagedThreadId));

    public async Task<Heard> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            return await _heard.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The listener heard nothing within {Patience.TotalSeconds} s.");
        }
    }

    public bool HeardNothingMore => !_heard.Reader.TryPeek(out _);

    private void Add(Heard heard)
    {
        _heard.Writer.TryWrite(heard);
        if (ThrowOnce is { } failure)
        {
            ThrowOnce = null;
            throw failure;
        }
    }
}
