/*
 * Posts a form to the token endpoint and turns the JSON answer into a SocialSession. The two
 * public methods differ only in the form they build and the refresh token they carry over;
 * RequestAsync does the sending, reading and checking for both. Network failures, timeouts and
 * unusable answers surface as SignInException, while a cancellation asked for by the caller passes
 * through unwrapped. Nothing is saved here, so keeping the returned session is up to the caller.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Orvanta.Engine.Web;

namespace Orvanta.Host.Desktop.Social;

/// <summary>The token endpoint of an authorization server: trades a code (or a refresh token) for a session.</summary>
public sealed class TokenClient
{
    /// <summary>The most of a token answer that is read: a few tokens and their terms in JSON, far below this.</summary>
    public const int MaxAnswerBytes = 64 * 1024;
    /// <summary>
    /// Covers the whole exchange, headers and body together, since both waits use the linked token.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);
    private readonly HttpMessageHandler _handler;
    private readonly Uri _endpoint;
    private readonly string _clientId;
    private readonly TimeProvider _clock;

    public TokenClient(HttpMessageHandler handler, Uri endpoint, string clientId, TimeProvider clock)
    {
        _handler = handler;
        _endpoint = endpoint;
        _clientId = clientId;
        _clock = clock;
    }

    /// <summary>
    /// The server compares the redirect address and verifier with the authorization request, so
    /// both must belong to the sign-in that produced this code.
    /// </summary>
    public Task<SocialSession> ExchangeCodeAsync(string code, string codeVerifier, Uri redirectUri, CancellationToken cancel) =>
        RequestAsync(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirectUri.AbsoluteUri,
            ["client_id"] = _clientId,
            ["code_verifier"] = codeVerifier,
        }, previousRefreshToken: null, cancel);

    /// <summary>
    /// Not an async method, so a session without a refresh token throws ArgumentException at the
    /// call itself, before a task exists. The old token goes along as the fallback for an answer
    /// that brings no new one.
    /// </summary>
    public Task<SocialSession> RefreshAsync(SocialSession session, CancellationToken cancel) =>
        RequestAsync(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = session.RefreshToken ?? throw new ArgumentException("The session has no refresh token.", nameof(session)),
            ["client_id"] = _clientId,
        }, session.RefreshToken, cancel);

    private async Task<SocialSession> RequestAsync(Dictionary<string, string> form, string? previousRefreshToken, CancellationToken cancel)
    {
        // Timed by the injected clock, so a substituted TimeProvider also controls the timeout.
        using var timeout = new CancellationTokenSource(RequestTimeout, _clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = new FormUrlEncodedContent(form) };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        byte[] body;
        int status;
        try
        {
            // A client per request over the shared handler: the client holds no connection of its own, so nothing outlives the call.
            using var http = new HttpClient(_handler, disposeHandler: false);
            // Returning at the headers leaves the body unbuffered, so the byte limit below applies
            // while it is being read.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            body = await BoundedContent.ReadAsync(response.Content, MaxAnswerBytes, linked.Token).ConfigureAwait(false);
        }
        catch (AnswerTooLongException e)
        {
            throw new SignInException(PluginErrorCodes.SignInFailed, $"The token endpoint {_endpoint} answered with no token answer: {e.Message}.", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            // The filter's cancellation test applies to all three exception types, so this is
            // reached only while the caller has not cancelled; an OperationCanceledException here
            // normally means the timeout ran out.
            throw new SignInException(PluginErrorCodes.SignInFailed, $"The token endpoint {_endpoint} could not be reached: {e.Message}", e);
        }
        JsonElement root;
        try
        {
            // JsonDocument rejects a UTF-8 byte order mark, so its 3 bytes are skipped. Parsing
            // comes before the status check because error answers carry JSON too.
            using var document = JsonDocument.Parse(body.AsMemory(body.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
            // The clone outlives the document, which is disposed at the end of this block.
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SignInException(PluginErrorCodes.SignInFailed, $"The token endpoint {_endpoint} answered {status} with no JSON.", e);
        }
        if (status is < 200 or > 299 || root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("access_token", out var token) || token.ValueKind != JsonValueKind.String)
        {
            // A 400 with error "invalid_grant" becomes SignInRefused; a 200 object lacking
            // access_token gives "no access token" and SignInFailed.
            var error = Clip(Text(root, "error") ?? "no access token");
            var description = Text(root, "error_description") is { } d ? Clip(d) : null;
            var code = error is "invalid_grant" or "access_denied" or "unauthorized_client" ? PluginErrorCodes.SignInRefused : PluginErrorCodes.SignInFailed;
            throw new SignInException(code, $"The token endpoint {_endpoint} answered {status}: {error}{(description is null ? "" : " (" + description + ")")}.");
        }
        // Read once, so expiry and sign-in time share a base: an expires_in of 3600 puts ExpiresAt
        // exactly one hour after SignedInAt.
        var now = _clock.GetUtcNow();
        return new SocialSession
        {
            AccessToken = token.GetString()!,
            TokenType = Text(root, "token_type") ?? "Bearer",
            RefreshToken = Text(root, "refresh_token") ?? previousRefreshToken,
            Scope = Text(root, "scope"),
            ExpiresAt = Seconds(root) is { } seconds ? now.AddSeconds(seconds) : null,
            SignedInAt = now,
        };
    }

    /// <summary>
    /// A missing property, a value that is not a string and a root that is not an object all give
    /// null, so it also works on the failed answers.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <summary>
    /// Needs an object root, which RequestAsync has checked by then. Accepts 3600 or "3600"; zero,
    /// negative or unreadable values give null, and the session then counts as never expiring.
    /// </summary>
    private static double? Seconds(JsonElement root)
    {
        if (!root.TryGetProperty("expires_in", out var value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetDouble(out var n) && n > 0 => n,
            JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 => n,
            _ => null,
        };
    }

    /// <summary>Server texts go into messages; they are kept short and free of control characters.</summary>
    internal static string Clip(string text) => new(text.Where(c => !char.IsControl(c)).Take(300).ToArray());
}
