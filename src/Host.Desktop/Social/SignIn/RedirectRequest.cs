namespace Orvanta.Host.Desktop.Social;

/// <summary>A browser request that reached the redirect path, waiting for the page it is answered with.</summary>
public sealed class RedirectRequest
{
    private readonly Func<int, string, Task> _respond;

    internal RedirectRequest(IReadOnlyDictionary<string, string> query, Func<int, string, Task> respond)
    {
        Query = query;
        _respond = respond;
    }

    /// <summary>The query parameters, each given once (the listener refuses a request that repeats one).</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    public string? this[string name] => Query.GetValueOrDefault(name);

    /// <summary>Answers the browser with a short page of plain text (never echoing what the request carried).</summary>
    public Task RespondAsync(int status, string message) => _respond(status, message);
}
