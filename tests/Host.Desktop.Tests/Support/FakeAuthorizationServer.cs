/*
 * Plays the sign-in provider for the plug-in tests, over a loopback HTTP server. HandleAsync
 * routes by path and method. The authorize step checks the query, then redirects back with either
 * an error or a new code, which it files in _codes with its challenge and redirect address. The
 * token step takes that code out again and issues tokens only if the redirect matches and the
 * verifier hashes to the filed challenge. Both steps queue what they received, so a test can
 * inspect requests that were refused too.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>
/// An authorization server on loopback: "/authorize" checks the request and sends the browser
/// back to the redirect address, approving or refusing; "/token" trades a code only for the
/// verifier whose S256 challenge came with it, and renews refresh tokens.
/// </summary>
public sealed class FakeAuthorizationServer : IDisposable
{
    public const string ClientId = "orvanta-desktop-test";
    /// <summary>
    /// Codes waiting to be traded, each with the challenge and redirect address it was issued for.
    /// An entry leaves the map on the first attempt to trade it.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Challenge, string Redirect)> _codes = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Numbers the token pairs. It goes up on sign-in and on renewal alike, so a renewed pair
    /// differs from the one before.
    /// </summary>
    private int _issued;

    private FakeAuthorizationServer()
    {
        _server = new LoopbackHttpServer(HandleAsync);
    }

    /// <summary>Refuse at the authorize step, as a player who says no.</summary>
    public bool Refuse { get; set; }

    /// <summary>Where the browser is sent for its state value; null keeps the request's own.</summary>
    public string? StateOverride { get; set; }

    public ConcurrentQueue<IReadOnlyDictionary<string, string>> TokenRequests { get; } = new();

    public ConcurrentQueue<IReadOnlyDictionary<string, string>> AuthorizeRequests { get; } = new();

    public Uri Authorize => new(_server.Url + "authorize");

    public Uri Token => new(_server.Url + "token");

    /// <summary>
    /// Settings that point a plug-in at this server. The endpoints come from the running server's
    /// own address, so call this on a started instance; without a timeout the sign-in limit is 5
    /// minutes.
    /// </summary>
    public FacebookSettings Options(TimeSpan? timeout = null) => new()
    {
        AuthorizeEndpoint = Authorize.AbsoluteUri,
        TokenEndpoint = Token.AbsoluteUri,
        ClientId = ClientId,
        Scope = "public_profile email",
        SignInTimeoutMinutes = (timeout ?? TimeSpan.FromMinutes(5)).TotalMinutes,
    };

    public static FakeAuthorizationServer Start() => new();

    public void Dispose() => _server.Dispose();

    private async Task HandleAsync(LoopbackExchange context)
    {
        switch (context.Path)
        {
            case "/authorize" when context.Method == "GET":
                await AuthorizeStepAsync(context);
                return;
            case "/token" when context.Method == "POST":
                await TokenStepAsync(context);
                return;
            default:
                context.StatusCode = 404;
                return;
        }
    }

    private async Task AuthorizeStepAsync(LoopbackExchange context)
    {
        var q = context.Query.ToDictionary();
        // Queued before the checks, so a test also sees a request that is answered with 400.
        AuthorizeRequests.Enqueue(q);
        var redirect = q.GetValueOrDefault("redirect_uri", "");
        var state = StateOverride ?? q.GetValueOrDefault("state", "");
        // S256 is a SHA-256 hash in unpadded base64url: 32 bytes are 256 bits, and at 6 bits a
        // character that makes 43 characters. Any other length cannot be such a challenge.
        var fine = q.GetValueOrDefault("response_type") == "code" && q.GetValueOrDefault("client_id") == ClientId
            && q.GetValueOrDefault("code_challenge_method") == "S256" && q.GetValueOrDefault("code_challenge") is { Length: 43 }
            && redirect.StartsWith("http://127.0.0.1:", StringComparison.Ordinal);
        if (!fine)
        {
            context.StatusCode = 400;
            return;
        }
        if (Refuse)
        {
            // The query is appended with a bare "?", so the redirect address must not carry a
            // query of its own.
            await context.RedirectAsync($"{redirect}?error=access_denied&error_description=The+player+said+no&state={Uri.EscapeDataString(state)}");
            return;
        }
        var code = "code-" + Guid.NewGuid().ToString("N");
        // The indexer cannot miss here, because the check above required a 43-character
        // code_challenge.
        _codes[code] = (q["code_challenge"], redirect);
        await context.RedirectAsync($"{redirect}?code={code}&state={Uri.EscapeDataString(state)}");
    }

    private async Task TokenStepAsync(LoopbackExchange context)
    {
        var form = context.Form().ToDictionary();
        TokenRequests.Enqueue(form);
        if (form.GetValueOrDefault("client_id") != ClientId)
        {
            await Refused(context, "invalid_client");
            return;
        }
        if (form.GetValueOrDefault("grant_type") == "refresh_token")
        {
            // A refresh token is judged by its prefix alone and is not used up, so "refresh-1" can
            // be renewed repeatedly.
            if (form.GetValueOrDefault("refresh_token") is { Length: > 0 } refresh && refresh.StartsWith("refresh-", StringComparison.Ordinal))
            {
                await Issue(context);
                return;
            }
            await Refused(context, "invalid_grant");
            return;
        }
        var code = form.GetValueOrDefault("code", "");
        // The order of the conditions matters. A wrong grant type stops before TryRemove and
        // leaves the code usable, while a wrong redirect or verifier is found after the removal,
        // so the code is spent and a second try with the right verifier fails as well.
        if (form.GetValueOrDefault("grant_type") != "authorization_code" || !_codes.TryRemove(code, out var issued)
            || issued.Redirect != form.GetValueOrDefault("redirect_uri")
            || PkceSecrets.ChallengeOf(form.GetValueOrDefault("code_verifier", "")) != issued.Challenge)
        {
            await Refused(context, "invalid_grant");
            return;
        }
        await Issue(context);
    }

    private async Task Issue(LoopbackExchange context)
    {
        // Incremented atomically so that overlapping requests get different numbers; the first
        // answer carries token-1 and refresh-1.
        var n = Interlocked.Increment(ref _issued);
        await context.RespondAsync(200, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["access_token"] = $"token-{n}",
            ["token_type"] = "Bearer",
            ["expires_in"] = 3600,
            ["refresh_token"] = $"refresh-{n}",
            ["scope"] = "public_profile email",
        }), "application/json");
    }

    /// <summary>
    /// The error goes into the JSON unescaped, so pass only plain identifiers, as the callers here
    /// do.
    /// </summary>
    private static Task Refused(LoopbackExchange context, string error) =>
        context.RespondAsync(400, Encoding.UTF8.GetBytes($"{{\"error\":\"{error}\",\"error_description\":\"refused by the test server\"}}"), "application/json");
}
