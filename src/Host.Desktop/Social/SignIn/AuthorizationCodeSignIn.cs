using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// One browser sign-in: the authorization code flow with a proof key (S256) and a loopback
/// redirect. The browser is sent to the authorize endpoint; the redirect must bring back the
/// state value of this sign-in, or it is answered with an error page and the wait goes on.
/// </summary>
public sealed class AuthorizationCodeSignIn
{
    private readonly Uri _authorizeEndpoint;
    private readonly string _clientId;
    private readonly string? _scope;
    private readonly string _redirectPath;
    private readonly TimeSpan _timeout;
    private readonly TokenClient _tokens;
    private readonly IUrlOpener _opener;
    private readonly TimeProvider _clock;
    private readonly EngineLog _log;

    public AuthorizationCodeSignIn(Uri authorizeEndpoint, string clientId, string? scope, string redirectPath, TimeSpan timeout,
        TokenClient tokens, IUrlOpener opener, TimeProvider clock, EngineLog log)
    {
        _authorizeEndpoint = authorizeEndpoint;
        _clientId = clientId;
        _scope = scope;
        _redirectPath = redirectPath;
        _timeout = timeout;
        _tokens = tokens;
        _opener = opener;
        _clock = clock;
        _log = log;
    }

    /// <summary>Runs until the browser brings a usable answer back; cancelling ends the wait.</summary>
    public async Task<SocialSession> RunAsync(CancellationToken cancel)
    {
        var secrets = PkceSecrets.Create();
        await using var listener = new LoopbackRedirectListener(_redirectPath, _log);
        try
        {
            _opener.Open(AuthorizeAddress(secrets, listener.RedirectUri));
        }
        catch (UrlOpenException e)
        {
            throw new SignInException(PluginErrorCodes.BrowserFailed, "The browser could not be asked to open the sign-in page: " + e.Message, e);
        }
        _log.Info($"Sign-in page opened in the browser; waiting for it on {listener.RedirectUri}.");
        using var timeout = new CancellationTokenSource(_timeout, _clock);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        while (true)
        {
            RedirectRequest request;
            try
            {
                request = await listener.NextAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new SignInException(PluginErrorCodes.SignInFailed,
                    $"The browser did not come back from the sign-in page within {_timeout.TotalMinutes:0.#} minutes; start the sign-in again.");
            }
            if (!secrets.IsState(request["state"]))
            {
                // Not this sign-in's answer (a stale tab, or another page trying its luck): refused, and the real one is still awaited.
                _log.Warning("A sign-in answer without this sign-in's state value reached the loopback listener and was refused.");
                await request.RespondAsync(400, "This answer does not belong to the sign-in the game started, so it was not used.").ConfigureAwait(false);
                continue;
            }
            if (request["error"] is { } error)
            {
                await request.RespondAsync(200, "The sign-in was not completed. You can close this tab and return to the game.").ConfigureAwait(false);
                var description = request["error_description"] is { } d ? " (" + TokenClient.Clip(d) + ")" : "";
                throw new SignInException(PluginErrorCodes.SignInRefused, $"The sign-in was refused: {TokenClient.Clip(error)}{description}.");
            }
            if (request["code"] is not { Length: > 0 } code)
            {
                await request.RespondAsync(400, "The answer carries no authorization code, so it was not used.").ConfigureAwait(false);
                continue;
            }
            try
            {
                var session = await _tokens.ExchangeCodeAsync(code, secrets.CodeVerifier, listener.RedirectUri, cancel).ConfigureAwait(false);
                await request.RespondAsync(200, "Signed in. You can close this tab and return to the game.").ConfigureAwait(false);
                return session;
            }
            catch (SignInException)
            {
                await request.RespondAsync(200, "The sign-in could not be completed. You can close this tab; the game says why.").ConfigureAwait(false);
                throw;
            }
        }
    }

    private string AuthorizeAddress(PkceSecrets secrets, Uri redirectUri)
    {
        var query = new List<(string, string)>
        {
            ("response_type", "code"),
            ("client_id", _clientId),
            ("redirect_uri", redirectUri.AbsoluteUri),
            ("state", secrets.State),
            ("code_challenge", secrets.CodeChallenge),
            ("code_challenge_method", PkceSecrets.ChallengeMethod),
        };
        if (!string.IsNullOrWhiteSpace(_scope))
        {
            query.Add(("scope", _scope));
        }
        // Names and values are escaped one by one, so the ":" and "/" of the redirect address
        // become %3A and %2F and cannot break up the query.
        var text = string.Join("&", query.Select(p => Uri.EscapeDataString(p.Item1) + "=" + Uri.EscapeDataString(p.Item2)));
        var address = _authorizeEndpoint.AbsoluteUri;
        // An endpoint that already has a query, such as one ending in "?a=1", is extended with "&"
        // instead of a second "?".
        return address + (string.IsNullOrEmpty(_authorizeEndpoint.Query) ? "?" : "&") + text;
    }
}
