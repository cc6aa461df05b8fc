using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Functions;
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

    private bool loginRandomRunning, restoring, redirecting;
    private int redirectHops;
    // the redirect's sign-in, waiting for a sign-in of the device account to end first so that it comes last
    private Action? afterDeviceSignIn;
    // sign-ins, redirects and deletions of ours under way; each ends a signed-out state itself
    private int signInsRunning;

    /// <summary>True while a sign-in to the account this one was merged into is under way.</summary>
    public bool IsRedirecting => redirecting;

    /// <summary>A start after the first: the account of the last run comes back, else the device account.</summary>
    private void RestoreSession()
    {
        signInsRunning++;
        restoring = true;
        client!.Resume(Live<string>(r =>
        {
            signInsRunning--;
            restoring = false;
            RunAfterDeviceSignIn();
            if (!r.Ok) Log.Error("Error signing in again: " + r.Message);
        }));
    }

    /// <summary>Signs in the install's device account, or makes one when the install has none (or its account is gone).</summary>
    public void LoginRandom()
    {
        if (!ready || loginRandomRunning) return;
        loginRandomRunning = true;
        signInsRunning++;
        bool known = client!.HasDeviceAccount;
        client.SignInDevice(Live<string>(r =>
        {
            loginRandomRunning = false;
            signInsRunning--;
            RunAfterDeviceSignIn();
            if (!r.Ok)
            {
                Log.Error((known ? "Error signing in: " : "Error registering:") + r.Message);
                return;
            }
            // the redirect's sign-in follows this one and wins
            if (redirecting) return;
            if (known) OnSignedIn(r.Value!, "email_login");
            else OnRegistered(r.Value!);
        }));
    }

    /// <summary>
    /// E-mail and password sign-in; <paramref name="errorCallback"/> gets the error text on failure,
    /// <paramref name="signedIn"/> the account's id on success.
    /// </summary>
    public void SignIn(string email, string password, Action<string>? errorCallback, Action<string>? signedIn = null)
    {
        if (!ready) return;
        signInsRunning++;
        client!.SignIn(email ?? "", password ?? "", Live<string>(r =>
        {
            signInsRunning--;
            if (r.Ok)
            {
                // the player's own choice starts a new count of redirects
                redirectHops = 0;
                OnSignedIn(r.Value!, "email_login");
                signedIn?.Invoke(r.Value!);
                return;
            }
            Log.Error("Error signing in: " + r.Message);
            errorCallback?.Invoke(FlattenError(r));
            SignInAgainIfOut();
        }));
    }

    /// <summary>
    /// Makes an e-mail account and signs it in; <paramref name="errorCallback"/> gets the error text on
    /// failure, <paramref name="signedIn"/> the new account's id on success.
    /// </summary>
    public void RegisterUser(string email, string password, Action<string>? errorCallback, Action<string>? signedIn = null)
    {
        if (!ready) return;
        signInsRunning++;
        client!.Register(email ?? "", password ?? "", Live<string>(r =>
        {
            signInsRunning--;
            if (r.Ok)
            {
                OnRegistered(r.Value!);
                signedIn?.Invoke(r.Value!);
                return;
            }
            Log.Error("Error creating the account: " + r.Message);
            errorCallback?.Invoke(FlattenError(r));
            SignInAgainIfOut();
        }));
    }

    /// <summary>Asks for the password-reset mail; <paramref name="errorCallback"/> gets "" on success, the error text on failure.</summary>
    public void RecoverPassword(string emailAddress, Action<string>? errorCallback)
    {
        if (!ready) return;
        client!.RequestPasswordReset(emailAddress ?? "", Live<bool>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error sending the password reset: " + r.Message);
                errorCallback?.Invoke(FlattenError(r));
                return;
            }
            Log.Info("Password reset email sent successfully.");
            analytics.LogStandard(CloudAnalytics.LOGIN_EVENT, "email_reset");
            errorCallback?.Invoke("");
            ShowToast(LanguageChoice.GetTranslationDynamic("Email Sent! \nCheck your junk box"));
        }));
    }

    /// <summary>Signs out; the device account then signs in again.</summary>
    public void Logout()
    {
        if (!IsUserConnected()) return;
        redirectHops = 0;
        RaiseStatus();
        // the event goes under the account it is about, before the session ends
        var c = client!;
        analytics.LogEvent("logout", r => c.SignOut(Live<bool>(s => { if (!s.Ok) Log.Warning("Error signing out: " + s.Message); })),
            (CloudAnalytics.METHOD_PARAMETER, "from_button"));
    }

    /// <summary>
    /// Deletes the signed-in account and all its data on the service, in one job. An e-mail account needs
    /// its e-mail and password typed again (the service checks that they name the signed-in account); the
    /// install's device account proves itself with its own credential and is replaced by a new one.
    /// <paramref name="errorCallback"/> gets "" on success, the error text on failure.
    /// </summary>
    public void DeleteUser(string? email = null, string? password = null, Action<string>? errorCallback = null)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to delete your account");
            return;
        }
        signInsRunning++;
        client!.DeleteAccount(email?.Trim(), password, Live<bool>(r =>
        {
            signInsRunning--;
            if (r.Ok)
            {
                Log.Info("User deleted successfully.");
                ShowToast(LanguageChoice.GetTranslationDynamic("User deleted successfully."));
                errorCallback?.Invoke("");
            }
            else
            {
                Log.Error("Error deleting the account: " + r.Message);
                errorCallback?.Invoke(FlattenError(r));
            }
            SignInAgainIfOut();
        }));
    }

    private void SignInAgainIfOut()
    {
        if (ready && signInsRunning == 0 && !IsUserConnected()) LoginRandom();
    }

    private void OnSignedIn(string uid, string method)
    {
        Log.Info(string.Format("Firebase user connected successfully: {0} ({1})", "", uid));
        RaiseStatus();
        analytics.LogStandard(CloudAnalytics.LOGIN_EVENT, method);
    }

    private void OnRegistered(string uid)
    {
        Log.Info(string.Format("Firebase user created successfully: {0} ({1})", "", uid));
        if (IsCurrentUser(uid))
        {
            // the new record until the reload brings the service's: defaults, nothing of the service's to overwrite
            if (LocalUser is null)
            {
                LocalUser = new User();
                recordUid = uid;
                LocalUser.stats.backend = this;
            }
            UpdateLocalUser(null, false, true);
        }
        RaiseStatus();
        analytics.LogStandard(CloudAnalytics.SIGN_UP_EVENT, "email_sign_up");
    }

    /// <summary>
    /// This account was merged into another: ask the service for a single-use sign-in token of that one and
    /// sign it in; the device account does not come back meanwhile. Past <see cref="MAX_REDIRECTS"/> in a
    /// row the component stays where it is, without a record, instead of going round.
    /// </summary>
    private void Redirect()
    {
        if (redirecting) return;
        if (redirectHops >= MAX_REDIRECTS)
        {
            Log.Error("Error during steam redirection:" + "too many redirections in a row; staying on this account");
            RaiseStatus();
            return;
        }
        redirectHops++;
        redirecting = true;
        signInsRunning++;
        var c = client!;
        Action<Action<Result<string>>> getToken = mergeRedirect is { } seam ? seam.GetRedirectToken : c.GetMergeRedirectToken;
        getToken(Live<string>(token =>
        {
            if (!token.Ok || string.IsNullOrEmpty(token.Value))
            {
                RedirectFailed(token.Ok ? "the service gave no token" : token.Message);
                return;
            }
            void SignInThere() => c.SignInWithToken(token.Value, Live<string>(r =>
            {
                if (!r.Ok)
                {
                    RedirectFailed(r.Message);
                    return;
                }
                redirecting = false;
                signInsRunning--;
                OnSignedIn(r.Value!, "email_login");
            }));
            // the client keeps the session signed in last: the device account's must not come after this one
            if (loginRandomRunning || restoring) afterDeviceSignIn = SignInThere;
            else SignInThere();
        }));
    }

    private void RunAfterDeviceSignIn()
    {
        var next = afterDeviceSignIn;
        afterDeviceSignIn = null;
        next?.Invoke();
    }

    private void RedirectFailed(string why)
    {
        redirecting = false;
        signInsRunning--;
        Log.Error("Error during steam redirection:" + why);
        RaiseStatus();
        if (!IsUserConnected()) LoginRandom();
        // back to the install's own account, which stays without a record if it is the merged one
        else if (client!.Kind != AccountKind.DEVICE) client.SignOut();
    }

    private void ShowToast(string text)
    {
        var toast = Toast.Of(World);
        if (toast is not null) toast.Show(text);
        else Log.Info(text);
    }
}

/// <summary>How an account merged into another gets a single-use sign-in token of that other account.</summary>
public interface IMergeRedirect
{
    void GetRedirectToken(Action<Result<string>> done);
}
