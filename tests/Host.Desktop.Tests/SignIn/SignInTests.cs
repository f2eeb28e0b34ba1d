/*
 * Drives the Facebook plug-in's sign-in against a fake authorization server, from the authorize
 * page to the stored session. Login opens the authorize address through the bed's opener, whose
 * Browse hook lets TestBrowser follow it; the redirect reaches the plug-in's loopback listener,
 * the code is exchanged for a token, and the outcome arrives at a ListenerProbe. Tests that step
 * in midway set Browse to null before login, take the address from Opener.NextAsync and play the
 * browser themselves. Restarts are played by a second plug-in on the same bed, and expiry by its
 * clock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Text.Json;
using Orvanta.Engine.IO;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests.SignIn;

[SuppressMessage("Design", "CA1001", Justification = "The test framework disposes what it owns in DisposeAsync (IAsyncLifetime).")]
public sealed class SignInTests : IAsyncLifetime
{
    private readonly PluginBed _bed = new();
    private readonly TestBrowser _browser = new();
    private FakeAuthorizationServer _server = null!;

    public Task InitializeAsync()
    {
        _server = FakeAuthorizationServer.Start();
        // With this hook a login runs to its end unaided; server settings such as Refuse must
        // therefore be in place before login is called.
        _bed.Opener.Browse = _browser.Follow;
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _bed.Dispose();
        _server.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task SignInCompletesInTheBrowserAndTheSessionSurvivesARestart()
    {
        var probe = new ListenerProbe();
        var plugin = _bed.Facebook(_server.Options());

        plugin.login(null, probe.Callback());
        var heard = await probe.NextAsync();

        Assert.Equal("success", heard.Kind);
        Assert.Equal("token-1", Result(heard)["accessToken"].GetString());
        Assert.Equal(plugin.PluginThreadId, heard.ThreadId);
        // The listener can hear the outcome before the browser has received its closing page, so
        // wait for the browser before counting pages.
        await Task.WhenAll(_bed.Opener.Browsing);
        Assert.Equal(HttpStatusCode.OK, Assert.Single(_browser.Pages).Status);
        var token = Assert.Single(_server.TokenRequests);
        Assert.Equal("authorization_code", token["grant_type"]);
        // A secret shipped inside a desktop program could be read out of it, so the exchange must
        // go without one.
        Assert.DoesNotContain("client_secret", token.Keys);

        var restarted = _bed.Facebook(_server.Options());
        var status = new ListenerProbe();
        restarted.retrieveLoginStatus(null, status.Callback());
        var again = await status.NextAsync();

        Assert.Equal("success", again.Kind);
        Assert.Equal("token-1", Result(again)["accessToken"].GetString());
        // Still one token request, so the restarted plug-in took the token from the session file
        // and not from the server.
        Assert.Single(_server.TokenRequests);
    }

    [Fact]
    public async Task AuthorizeAddressCarriesTheChallengeStateAndLoopbackRedirect()
    {
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();

        plugin.login(null, probe.Callback());
        await probe.NextAsync();

        var asked = Assert.Single(_server.AuthorizeRequests);
        Assert.Equal("S256", asked["code_challenge_method"]);
        Assert.Equal("public_profile email", asked["scope"]);
        // The listener's port varies from run to run, so the pattern accepts any number; host and
        // path are fixed.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/oauth/callback$", asked["redirect_uri"]);
        Assert.True(asked["state"].Length >= 32);
        // The state ties the redirect to this sign-in and the challenge ties the code to its
        // verifier, so one value must not serve as both.
        Assert.NotEqual(asked["state"], asked["code_challenge"]);
    }

    [Fact]
    public async Task SessionFileIsOwnerOnly()
    {
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();

        plugin.login(null, probe.Callback());
        await probe.NextAsync();

        Assert.True(File.Exists(plugin.Sessions.Path));
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(plugin.Sessions.Path));
        }
        // The token belongs in the session file and must not leak into the log.
        Assert.DoesNotContain(_bed.Memory.Entries, e => e.Message.Contains("token-1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RefusedSignInReachesOnError()
    {
        _server.Refuse = true;
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();

        plugin.login(null, probe.Callback());
        var heard = await probe.NextAsync();

        Assert.Equal("error", heard.Kind);
        Assert.Equal(PluginErrorCodes.SignInRefused, heard.Code);
        Assert.Contains("access_denied", heard.Text);
        // A refusal brings no code back, so there is nothing to exchange and no session to save.
        Assert.Empty(_server.TokenRequests);
        Assert.False(File.Exists(plugin.Sessions.Path));
    }

    [Fact]
    public async Task CallbackWithAWrongStateIsRefusedAndTheRealOneStillCompletes()
    {
        // Nobody follows the page now, so the sign-in stays open while the test sends its own
        // requests to the redirect address.
        _bed.Opener.Browse = null;
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();
        plugin.login(null, probe.Callback());
        var authorize = new Uri(await _bed.Opener.NextAsync());
        var query = System.Web.HttpUtility.ParseQueryString(authorize.Query);
        var redirect = query["redirect_uri"]!;

        // One callback has a wrong state and the other none. Both must be turned away before their
        // code gets anywhere near the token endpoint.
        var forged = await TestBrowser.Get($"{redirect}?code=stolen&state=not-the-state");
        var missing = await TestBrowser.Get($"{redirect}?code=stolen");

        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        Assert.Equal(HttpStatusCode.BadRequest, missing.Status);
        Assert.Empty(_server.TokenRequests);
        Assert.True(probe.HeardNothingMore);
        Assert.Contains(_bed.Memory.Entries, e => e.Message.Contains("state value", StringComparison.Ordinal));

        // The genuine redirect comes after the two bad ones. Had either ended the sign-in, any
        // local program could cancel a login by calling the port.
        await _browser.Follow(authorize.AbsoluteUri);
        var heard = await probe.NextAsync();

        Assert.Equal("success", heard.Kind);
        Assert.Single(_server.TokenRequests);
    }

    [Fact]
    public async Task RedirectThatRepeatsTheStateIsRefused()
    {
        _bed.Opener.Browse = null;
        var plugin = _bed.Facebook(_server.Options());
        plugin.login(null, new ListenerProbe().Callback());
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(await _bed.Opener.NextAsync()).Query);

        // The first state is the right one and the second is not. Code that reads just the first
        // value would accept this, so a repeated parameter has to be refused outright.
        // ParseQueryString decoded the state, hence the escaping.
        var page = await TestBrowser.Get($"{query["redirect_uri"]}?code=x&state={Uri.EscapeDataString(query["state"]!)}&state=other");

        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.Empty(_server.TokenRequests);
    }

    [Fact]
    public async Task TokenEndpointThatRefusesTheCodeReachesOnError()
    {
        _bed.Opener.Browse = null;
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();
        plugin.login(null, probe.Callback());
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(await _bed.Opener.NextAsync()).Query);

        // The state is right, so the listener accepts the redirect and the refusal comes from the
        // token endpoint, which did not issue this code.
        await TestBrowser.Get($"{query["redirect_uri"]}?code=never-issued&state={Uri.EscapeDataString(query["state"]!)}");
        var heard = await probe.NextAsync();

        Assert.Equal(PluginErrorCodes.SignInRefused, heard.Code);
        Assert.Contains("invalid_grant", heard.Text);
    }

    [Fact]
    public async Task AnEndlessTokenAnswerIsRefusedAtItsBound()
    {
        using var endless = new EndlessAnswer();
        // The client is used directly, without a browser round. The redirect address below is just
        // a value for the exchange; nothing in this test listens on it.
        var client = new TokenClient(_bed.Http, new Uri(endless.Url + "token"), FakeAuthorizationServer.ClientId, _bed.Clock);

        var refused = await Assert.ThrowsAsync<SignInException>(() =>
            client.ExchangeCodeAsync("code", "verifier", new Uri("http://127.0.0.1:1/oauth/callback"), CancellationToken.None));

        // SignInFailed and not SignInRefused: no usable answer was read, so the server has not
        // turned the user down.
        Assert.Equal(PluginErrorCodes.SignInFailed, refused.Code);
        Assert.Contains("answered with no token answer", refused.Message);
        // The allowance is generous because sockets buffer data beyond what the client itself
        // reads.
        Assert.True(endless.Taken < 16 * 1024 * 1024, $"{endless.Taken} bytes taken");
    }

    [Fact]
    public async Task TheListenerHoldsABoundedNumberOfIdleConnectionsAndStillReadsTheBrowsersRequest()
    {
        await using var listener = new LoopbackRedirectListener("/oauth/callback", _bed.Log);
        var idle = new List<System.Net.Sockets.TcpClient>();
        try
        {
            // Four times the limit, opened and left silent, so the listener must drop connections
            // to get to the browser's.
            for (var i = 0; i < LoopbackRedirectListener.MaxReading * 4; i++)
            {
                var client = new System.Net.Sockets.TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, listener.Port);
                idle.Add(client);
            }

            // The browser comes last, after every idle connection.
            var answered = TestBrowser.Get(listener.RedirectUri + "?code=c&state=s");
            var request = await listener.NextAsync(CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            // Answer first, then await the browser: its request can't complete until the response
            // is written.
            await request.RespondAsync(200, "done");
            await answered.WaitAsync(TimeSpan.FromSeconds(10));

            // The listener let go of all but the newest at once, long before their read time runs out (10 s): their reads end.
            var pending = idle.Select(c => (Task)c.GetStream().ReadAsync(new byte[1]).AsTask()).ToList();
            // With a limit of M there are 4M idle connections, of which at most M may stay open,
            // so at least 3M reads must end.
            var needed = idle.Count - LoopbackRedirectListener.MaxReading;
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Ends the wait below after five seconds. It is not in pending, so when WhenAny
            // returns it, Remove gives false and the loop stops. A read counts as ended whether it
            // returned or failed.
            var limitReached = Task.Delay(Timeout.Infinite, limit.Token);
            var closed = 0;
            while (closed < needed && pending.Remove(await Task.WhenAny([.. pending, limitReached])))
            {
                closed++;
            }
            Assert.True(closed >= needed, $"{closed} of {idle.Count} idle connections let go");
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// A blank ClientId counts as missing. With nothing set, the error names AuthorizeEndpoint, so
    /// that one is checked first.
    /// </summary>
    public static TheoryData<string, FacebookSettings> MissingSettings => new()
    {
        { "AuthorizeEndpoint", new() { TokenEndpoint = "https://id.example/token", ClientId = "c" } },
        { "TokenEndpoint", new() { AuthorizeEndpoint = "https://id.example/authorize", ClientId = "c" } },
        { "ClientId", new() { AuthorizeEndpoint = "https://id.example/authorize", TokenEndpoint = "https://id.example/token", ClientId = " " } },
        { "AuthorizeEndpoint", new() },
    };

    [Theory]
    [MemberData(nameof(MissingSettings))]
    public async Task WithoutItsSettingsSignInAnswersAnErrorNamingTheMissingOne(string setting, FacebookSettings options)
    {
        var plugin = _bed.Facebook(options);
        var probe = new ListenerProbe();

        plugin.login(null, probe.Callback());
        var heard = await probe.NextAsync();

        Assert.Equal(PluginErrorCodes.NotConfigured, heard.Code);
        Assert.Contains($"Facebook.{setting}", heard.Text);
        // The settings must be checked before a page opens, or the user would start a sign-in that
        // can't finish.
        Assert.Empty(_bed.Opener.Opened);
    }

    [Fact]
    public async Task SignInThatTheBrowserNeverFinishesTimesOutOnTheClock()
    {
        _bed.Opener.Browse = null;
        // These five minutes pass on the bed's clock, not in real time.
        var plugin = _bed.Facebook(_server.Options(TimeSpan.FromMinutes(5)));
        var probe = new ListenerProbe();
        plugin.login(null, probe.Callback());
        await _bed.Opener.NextAsync();

        // The wait's timer is set up after the page opens, on the sign-in's own thread, which a busy
        // machine may hold back for a while; keep stepping the clock until the timer has fired.
        var stepping = System.Diagnostics.Stopwatch.StartNew();
        // Stops when an outcome is heard or the sign-in task ends; the 30 real seconds keep a
        // broken timeout from looping forever.
        while (stepping.Elapsed < TimeSpan.FromSeconds(30) && probe.HeardNothingMore && !plugin.SignInTask.IsCompleted)
        {
            _bed.Clock.Advance(TimeSpan.FromMinutes(1));
            await Task.Yield();
        }
        var heard = await probe.NextAsync();

        Assert.Equal(PluginErrorCodes.SignInFailed, heard.Code);
        Assert.Contains("did not come back", heard.Text);
    }

    [Fact]
    public async Task SecondSignInSupersedesTheFirstWhichHearsOnCancel()
    {
        _bed.Opener.Browse = null;
        var plugin = _bed.Facebook(_server.Options());
        var first = new ListenerProbe();
        var second = new ListenerProbe();

        plugin.login(null, first.Callback());
        // Waits for the first page, so the next address taken from the opener is surely the second
        // login's.
        await _bed.Opener.NextAsync();
        plugin.login(null, second.Callback());
        var secondPage = await _bed.Opener.NextAsync();

        Assert.Equal("cancel", (await first.NextAsync()).Kind);
        await _browser.Follow(secondPage);
        Assert.Equal("success", (await second.NextAsync()).Kind);
    }

    [Fact]
    public async Task LogoutForgetsTheSession()
    {
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();
        plugin.login(null, probe.Callback());
        await probe.NextAsync();

        plugin.logout();
        plugin.retrieveLoginStatus(null, probe.Callback());
        // Logout has no callback, so the status answer is awaited before looking for the file.
        var heard = await probe.NextAsync();

        Assert.False(File.Exists(plugin.Sessions.Path));
        Assert.Equal(PluginErrorCodes.NotSignedIn, heard.Code);
    }

    [Fact]
    public async Task SessionFileOthersCanReadIsRefused()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();
        plugin.login(null, probe.Callback());
        await probe.NextAsync();
        // Adds read access for group and others, as a careless copy or chmod might.
        File.SetUnixFileMode(plugin.Sessions.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        plugin.retrieveLoginStatus(null, probe.Callback());
        var heard = await probe.NextAsync();

        Assert.Equal(PluginErrorCodes.SessionUnsafe, heard.Code);
        Assert.DoesNotContain("token-1", heard.Text);

        // A new login is the way out: it replaces the file and brings back the owner-only mode.
        plugin.login(null, probe.Callback());
        Assert.Equal("success", (await probe.NextAsync()).Kind);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(plugin.Sessions.Path));
    }

    [Fact]
    public async Task ExpiredSessionIsRenewedWithItsRefreshToken()
    {
        var plugin = _bed.Facebook(_server.Options());
        var probe = new ListenerProbe();
        plugin.login(null, probe.Callback());
        await probe.NextAsync();
        // Two hours take the clock past the token's lifetime, so the status call has to renew it.
        _bed.Clock.Advance(TimeSpan.FromHours(2));

        plugin.retrieveLoginStatus(null, probe.Callback());
        var heard = await probe.NextAsync();

        Assert.Equal("token-2", Result(heard)["accessToken"].GetString());
        Assert.Equal("refresh_token", _server.TokenRequests.Last()["grant_type"]);
        // The renewal must send the refresh token stored with the first session.
        Assert.Equal("refresh-1", _server.TokenRequests.Last()["refresh_token"]);
    }

    [Fact]
    public async Task ExpiredSessionWhoseRenewalIsRefusedIsForgotten()
    {
        var plugin = _bed.Facebook(_server.Options());
        // Saved directly: expired a minute ago, with a refresh token the server did not issue, so
        // the renewal is refused.
        plugin.Sessions.Save(new SocialSession
        {
            AccessToken = "old",
            RefreshToken = "revoked",
            ExpiresAt = _bed.Clock.GetUtcNow().AddMinutes(-1),
        });
        var probe = new ListenerProbe();

        plugin.retrieveLoginStatus(null, probe.Callback());
        var heard = await probe.NextAsync();

        Assert.Equal(PluginErrorCodes.NotSignedIn, heard.Code);
        // A refused renewal can't succeed later, so the session is deleted instead of being tried
        // again at each status call.
        Assert.False(File.Exists(plugin.Sessions.Path));
    }

    [Fact]
    public async Task UnreadableSessionIsTakenAsSignedOut()
    {
        var plugin = _bed.Facebook(_server.Options());
        // Written owner-only so that the permission check passes and the broken JSON is what gets
        // tested; otherwise SessionUnsafe could come first.
        AtomicFile.WriteAllText(plugin.Sessions.Path, "{ torn", ownerOnly: true);
        var probe = new ListenerProbe();

        plugin.retrieveLoginStatus(null, probe.Callback());

        Assert.Equal(PluginErrorCodes.NotSignedIn, (await probe.NextAsync()).Code);
    }

    [Fact]
    public async Task ListenerThatThrowsIsLoggedAndLaterOutcomesStillArrive()
    {
        // Empty settings make both calls answer without a server: login with NotConfigured, then
        // status with NotSignedIn.
        var plugin = _bed.Facebook(new FacebookSettings());
        // The probe still records the outcome on which it throws, so both codes are read below.
        // The exception must be caught on the plug-in's thread, or the second outcome would not
        // arrive.
        var probe = new ListenerProbe { ThrowOnce = new InvalidOperationException("game handler broke") };

        plugin.login(null, probe.Callback());
        plugin.retrieveLoginStatus(null, probe.Callback());

        Assert.Equal(PluginErrorCodes.NotConfigured, (await probe.NextAsync()).Code);
        Assert.Equal(PluginErrorCodes.NotSignedIn, (await probe.NextAsync()).Code);
        Assert.Contains(_bed.Memory.Entries, e => e.Message.Contains("game handler broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parses the JSON object that a successful sign-in passes to the listener. JsonElement values
    /// allow members of different types, and the ! holds because Deserialize returns null just for
    /// a JSON null.
    /// </summary>
    private static Dictionary<string, JsonElement> Result(Heard heard) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(heard.Text)!;
}
