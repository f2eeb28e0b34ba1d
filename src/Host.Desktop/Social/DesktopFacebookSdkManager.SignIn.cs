/*
 * Runs the Facebook sign-in, the status check and the sign-out of the desktop plug-in. login and
 * retrieveLoginStatus return at once and leave the work to SignInAsync and LoginStatusAsync on the
 * thread pool, which read or write the kept session and hand the outcome to the listener through
 * _thread. At most one sign-in is current: _signIn holds its cancellation source, which a newer
 * login, logout or Dispose cancels.
 */
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

#pragma warning disable IDE1006 // the methods keep the host names the bridge calls

public sealed partial class DesktopFacebookSdkManager
{
    /// <summary>
    /// Guards _signIn and the disposal of its source, so Cancel is never called on a source already
    /// disposed.
    /// </summary>
    private readonly object _signInGate = new();
    private CancellationTokenSource? _signIn;
    private volatile Task _signInTask = Task.CompletedTask;

    /// <summary>The sign-in or status check in progress, or the last one.</summary>
    public Task SignInTask => _signInTask;

    /// <summary>
    /// Opens the sign-in page in the browser. A sign-in still waiting for the browser is
    /// superseded: its listener hears onCancel.
    /// </summary>
    public void login(HostActivity? activity, [HostInterface(Listener)] HostProxy callback)
    {
        // Checked before the running sign-in is touched, so a login without settings leaves that
        // one waiting. The null-forgiving uses of the addresses and client id below rely on it.
        if (MissingSignInSetting() is { } missing)
        {
            _thread.Error(callback, PluginErrorCodes.NotConfigured,
                $"Facebook sign-in is not configured: the setting {FacebookSettings.Section}.{missing} is missing from the shell settings.");
            return;
        }
        var cancel = new CancellationTokenSource();
        lock (_signInGate)
        {
            _signIn?.Cancel();
            _signIn = cancel;
        }
        var signIn = new AuthorizationCodeSignIn(Address(_options.AuthorizeEndpoint)!, _options.ClientId!, _options.Scope, _options.RedirectPath,
            TimeSpan.FromMinutes(_options.SignInTimeoutMinutes), Tokens(), _services.Opener, _services.Clock, _services.Log);
        // The token is not given to Task.Run: a sign-in superseded before it starts must still run
        // SignInAsync, whose finally disposes the source.
        _signInTask = Task.Run(() => SignInAsync(signIn, callback, cancel));
    }

    /// <summary>Answers from the kept session, renewing an expired one when it has a refresh token.</summary>
    public void retrieveLoginStatus(HostActivity? activity, [HostInterface(Listener)] HostProxy callback) =>
        _signInTask = Task.Run(() => LoginStatusAsync(callback));

    /// <summary>Forgets the kept session and ends a sign-in that is still waiting.</summary>
    public void logout()
    {
        CancelSignIn();
        Sessions.Delete();
    }

    private async Task SignInAsync(AuthorizationCodeSignIn signIn, HostProxy callback, CancellationTokenSource cancel)
    {
        try
        {
            var session = await signIn.RunAsync(cancel.Token).ConfigureAwait(false);
            // Saved before success is reported, so a failed save ends in the last catch and the
            // listener hears an error instead.
            Sessions.Save(session);
            _services.Log.Info("Signed in to Facebook; the session is kept in " + Sessions.Path);
            _thread.Success(callback, session.ToResultText());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Reached only when this sign-in's own source was cancelled; any other cancellation
            // falls to the last catch and is reported as SignInFailed.
            _thread.Cancel(callback);
        }
        catch (SignInException e)
        {
            _services.Log.Warning("Facebook sign-in: " + e.Message);
            _thread.Error(callback, e.Code, e.Message);
        }
        catch (Exception e)
        {
            _services.Log.Error("Facebook sign-in failed: " + e);
            _thread.Error(callback, PluginErrorCodes.SignInFailed, "The sign-in failed: " + e.Message);
        }
        finally
        {
            lock (_signInGate)
            {
                // A newer login may already have put its own source here. Clearing that one would
                // leave logout nothing to cancel.
                if (_signIn == cancel)
                {
                    _signIn = null;
                }
                cancel.Dispose();
            }
        }
    }

    private async Task LoginStatusAsync(HostProxy callback)
    {
        try
        {
            switch (Sessions.Load(out var session))
            {
                case SessionLoad.Unsafe:
                    _thread.Error(callback, PluginErrorCodes.SessionUnsafe,
                        $"The kept session '{Sessions.Path}' could be read by other users, so it was not used; sign in again.");
                    return;
                case SessionLoad.None or SessionLoad.Unreadable:
                    _thread.Error(callback, PluginErrorCodes.NotSignedIn, "Not signed in to Facebook on this desktop.");
                    return;
            }
            // The cases above have returned, so a session is expected from here on.
            if (!session!.HasExpired(_services.Clock.GetUtcNow()))
            {
                _thread.Success(callback, session.ToResultText());
                return;
            }
            // Renewal needs a refresh token and, for Tokens(), the endpoint and client id.
            if (session.RefreshToken is null || MissingSignInSetting() is not null)
            {
                Sessions.Delete();
                _thread.Error(callback, PluginErrorCodes.NotSignedIn, "The Facebook session has expired; sign in again.");
                return;
            }
            try
            {
                var renewed = await Tokens().RefreshAsync(session, CancellationToken.None).ConfigureAwait(false);
                Sessions.Save(renewed);
                _thread.Success(callback, renewed.ToResultText());
            }
            catch (SignInException e) when (e.Code == PluginErrorCodes.SignInRefused)
            {
                // Only a refusal drops the session. Other sign-in errors go to the outer catch,
                // which keeps it for a later check.
                Sessions.Delete();
                _thread.Error(callback, PluginErrorCodes.NotSignedIn, "The Facebook session has expired and was not renewed; sign in again. " + e.Message);
            }
        }
        catch (SignInException e)
        {
            _thread.Error(callback, e.Code, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _thread.Error(callback, PluginErrorCodes.SignInFailed, $"The kept session could not be read or written: {e.Message}");
        }
    }

    /// <summary>
    /// Call only once MissingSignInSetting has returned null, as Address gives null for a blank
    /// endpoint.
    /// </summary>
    private TokenClient Tokens() => new(_services.Http, Address(_options.TokenEndpoint)!, _options.ClientId!, _services.Clock);

    /// <summary>
    /// Names the first blank setting, or null when all three are filled: with only ClientId blank,
    /// the result is "ClientId".
    /// </summary>
    private string? MissingSignInSetting() =>
        string.IsNullOrWhiteSpace(_options.AuthorizeEndpoint) ? nameof(FacebookSettings.AuthorizeEndpoint)
        : string.IsNullOrWhiteSpace(_options.TokenEndpoint) ? nameof(FacebookSettings.TokenEndpoint)
        : string.IsNullOrWhiteSpace(_options.ClientId) ? nameof(FacebookSettings.ClientId)
        : null;

    private void CancelSignIn()
    {
        lock (_signInGate)
        {
            // Only cancelled here; SignInAsync still holds the source and disposes it in its
            // finally.
            _signIn?.Cancel();
            _signIn = null;
        }
    }
}
