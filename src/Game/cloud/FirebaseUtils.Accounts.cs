using Vornak.Engine;
using Vornak.Localisation;
using Vornak.UI;

namespace Vornak.Cloud;

// Accounts: the device account, e-mail sign-in and registration, password reset, logout, deletion and
// the redirect to the account this one was merged into.
public sealed partial class FirebaseUtils
{
    /// <summary>Redirects followed in a row before the component gives up (a chain or a loop of merges).</summary>
    public const int MAX_REDIRECTS = 3;

    private bool loginRandomRunning, redirecting;
    private int redirectHops;

    /// <summary>True while a sign-in to the account this one was merged into is under way.</summary>
    public bool IsRedirecting => redirecting;

    /// <summary>A start after the first: the account signed in last comes back, else the device account.</summary>
    private void RestoreSession()
    {
        if (accounts!.Current is not { } current)
        {
            LoginRandom();
            return;
        }
        long asked = generation;
        Run((c, ct) => c.SignInWithRefreshTokenAsync(current.RefreshToken, ct), s =>
        {
            if (asked != generation || redirecting) { Discard(s); return; }
            OnSignedIn(s, "email_login");
        }, e =>
        {
            Log.Error("Error signing in again: " + e.Message);
            if (IsRefused(e) && accounts.Current?.Uid == current.Uid) accounts.SetCurrent(null);
            if (asked == generation && session is null) LoginRandom();
        });
    }

    /// <summary>Signs in the install's device account, or makes one when the install has none (or its account is gone).</summary>
    public void LoginRandom()
    {
        if (!ready || loginRandomRunning) return;
        loginRandomRunning = true;
        long asked = generation;
        if (accounts!.Device is { } device)
        {
            Run((c, ct) => c.SignInWithRefreshTokenAsync(device.RefreshToken, ct), s =>
            {
                loginRandomRunning = false;
                if (asked != generation || redirecting) { Discard(s); return; }
                OnSignedIn(s, "email_login");
            }, e =>
            {
                loginRandomRunning = false;
                if (IsRefused(e) && accounts.Device?.Uid == device.Uid)
                {
                    // the account was deleted or its token revoked: the install must not stay without one
                    Log.Warning("The install's account was refused (" + e.Message + "): making a new one");
                    accounts.SetDevice(null);
                    LoginRandom();
                }
                else Log.Error("Error signing in: " + e.Message);
            });
            return;
        }
        Run((c, ct) => c.RegisterDeviceAsync(ct), s =>
        {
            loginRandomRunning = false;
            // kept before anything else: the install owns this account from now on
            accounts.SetDevice(new StoredAccount(s.Uid, s.RefreshToken));
            if (asked != generation || redirecting) { Discard(s); return; }
            OnRegistered(s);
        }, e =>
        {
            loginRandomRunning = false;
            Log.Error("Error registering:" + e.Message);
        });
    }

    /// <summary>E-mail and password sign-in; <paramref name="errorCallback"/> gets the error text on failure.</summary>
    public void SignIn(string email, string password, Action<string>? errorCallback)
    {
        if (!ready) return;
        Run((c, ct) => c.SignInWithPasswordAsync(email ?? "", password ?? "", ct), s =>
        {
            // the player's own choice starts a new count of redirects
            redirectHops = 0;
            OnSignedIn(s, "email_login");
        }, e =>
        {
            Log.Error("Error signing in: " + e.Message);
            errorCallback?.Invoke(FlattenError(e));
        });
    }

    /// <summary>Makes an e-mail account and signs it in; <paramref name="errorCallback"/> gets the error text on failure.</summary>
    public void RegisterUser(string email, string password, Action<string>? errorCallback)
    {
        if (!ready) return;
        Run((c, ct) => c.RegisterAsync(email ?? "", password ?? "", ct), OnRegistered, e =>
        {
            Log.Error("Error creating the account: " + e.Message);
            errorCallback?.Invoke(FlattenError(e));
        });
    }

    /// <summary>Asks for the password-reset mail; <paramref name="errorCallback"/> gets "" on success, the error text on failure.</summary>
    public void RecoverPassword(string emailAddress, Action<string>? errorCallback)
    {
        if (!ready) return;
        Run((c, ct) => c.SendPasswordResetAsync(emailAddress ?? "", ct), () =>
        {
            Log.Info("Password reset email sent successfully.");
            analytics.LogStandard(CloudAnalytics.LOGIN_EVENT, "email_reset");
            errorCallback?.Invoke("");
            ShowToast(LanguageChoice.GetTranslationDynamic("Email Sent! \nCheck your junk box"));
        }, e =>
        {
            Log.Error("Error sending the password reset: " + e.Message);
            errorCallback?.Invoke(FlattenError(e));
        });
    }

    /// <summary>Signs out; the device account then signs in again.</summary>
    public void Logout()
    {
        if (session is not { } s) return;
        redirectHops = 0;
        EndOnService(s);
        if (accounts?.Current?.Uid == s.Uid) accounts.SetCurrent(null);
        Uninstall();
        RaiseStatus();
        analytics.LogEvent("logout", (CloudAnalytics.METHOD_PARAMETER, "from_button"));
    }

    /// <summary>
    /// Deletes the signed-in account and all its data on the service, in one job. An e-mail account needs
    /// its e-mail and password typed again (and they must name the signed-in account); the install's own
    /// accounts prove themselves with their refresh token. A deleted device account is replaced by a new one.
    /// <paramref name="errorCallback"/> gets "" on success, the error text on failure.
    /// </summary>
    public void DeleteUser(string? email = null, string? password = null, Action<string>? errorCallback = null)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to delete your account");
            return;
        }
        var s = session;
        string credential;
        if (s.Email is null)
        {
            credential = s.RefreshToken;
        }
        else
        {
            if (string.IsNullOrEmpty(password) || !string.Equals((email ?? "").Trim(), s.Email, StringComparison.OrdinalIgnoreCase))
            {
                const string mismatch = "Type the e-mail and password of the account you are signed in with";
                Log.Warning("Account deletion refused: the typed credentials do not name the signed-in account");
                errorCallback?.Invoke(mismatch);
                return;
            }
            credential = password;
        }
        Run((c, ct) => c.DeleteAccountAsync(s, credential, ct), () =>
        {
            Log.Info("User deleted successfully.");
            ShowToast(LanguageChoice.GetTranslationDynamic("User deleted successfully."));
            if (accounts!.Device?.Uid == s.Uid) accounts.SetDevice(null);
            if (accounts.Current?.Uid == s.Uid) accounts.SetCurrent(null);
            errorCallback?.Invoke("");
            if (session?.Uid == s.Uid) Uninstall();
        }, e =>
        {
            Log.Error("Error deleting the account: " + e.Message);
            errorCallback?.Invoke(FlattenError(e));
        });
    }

    private void OnSignedIn(CloudSession s, string method)
    {
        Log.Info(string.Format("Firebase user connected successfully: {0} ({1})", "", s.Uid));
        Install(s);
        RaiseStatus();
        analytics.LogStandard(CloudAnalytics.LOGIN_EVENT, method);
    }

    private void OnRegistered(CloudSession s)
    {
        Log.Info(string.Format("Firebase user created successfully: {0} ({1})", "", s.Uid));
        // the new record until the reload brings the service's: defaults, nothing of the service's to overwrite
        Install(s);
        if (session == s)
        {
            LocalUser ??= new User();
            LocalUser.stats.backend = this;
            UpdateLocalUser(null, false, true);
        }
        RaiseStatus();
        analytics.LogStandard(CloudAnalytics.SIGN_UP_EVENT, "email_sign_up");
    }

    /// <summary>A sign-in that came too late: its session is ended on the service and forgotten.</summary>
    private void Discard(CloudSession s) => EndOnService(s);

    private void EndOnService(CloudSession s)
    {
        if (client is null || released) return;
        try { _ = client.SignOutAsync(s, life.Token).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default); }
        catch (Exception e) when (e is CloudException or InvalidOperationException or ObjectDisposedException) { Log.Warning("Error signing out: " + e.Message); }
    }

    /// <summary>
    /// This account was merged into another: ask the service for a single-use sign-in token of that one and
    /// sign it in. The device account does not come back meanwhile. Past <see cref="MAX_REDIRECTS"/> in a
    /// row the component stays where it is, without a record, instead of going round.
    /// </summary>
    private void Redirect()
    {
        if (session is not { } source) return;
        if (redirectHops >= MAX_REDIRECTS)
        {
            Log.Error("Error during steam redirection:" + "too many redirections in a row; staying on this account");
            RaiseStatus();
            return;
        }
        redirectHops++;
        redirecting = true;
        Run((c, ct) => RedirectSignIn(c, source, ct), s =>
        {
            redirecting = false;
            OnSignedIn(s, "email_login");
        }, e =>
        {
            redirecting = false;
            Log.Error("Error during steam redirection:" + e.Message);
            if (session is null) LoginRandom();
            else if (accounts!.Device?.Uid != session.Uid)
            {
                // back to the install's own account
                if (accounts.Current?.Uid == session.Uid) accounts.SetCurrent(null);
                EndOnService(session);
                Uninstall();
            }
            else RaiseStatus();
        });
    }

    private static async Task<CloudSession> RedirectSignIn(ICloudClient c, CloudSession source, CancellationToken ct)
    {
        string token = await c.GetMergeRedirectTokenAsync(source, ct).ConfigureAwait(false);
        if (string.IsNullOrEmpty(token)) throw new CloudException(CloudErrorCode.BAD_ANSWER, "The service gave no redirect token");
        return await c.SignInWithTokenAsync(token, ct).ConfigureAwait(false);
    }

    private void ShowToast(string text)
    {
        var toast = Toast.Of(World);
        if (toast is not null) toast.Show(text);
        else Log.Info(text);
    }
}
