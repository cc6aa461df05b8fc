using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Engine;
using Vornak.UI;

namespace Vornak.Cloud;

// The user record and its statistics: loading, the merge fields, writes, and the server's version check.
public sealed partial class FirebaseUtils
{
    private bool versionAlertShown, quitting, userLoaded;

    /// <summary>True once the outdated-version alert was put up.</summary>
    public bool VersionAlertShown => versionAlertShown;

    /// <summary>True when <see cref="LocalUser"/> is the record read from the service (not the new one of a registration still loading).</summary>
    public bool IsUserLoaded => userLoaded && LocalUser is not null && recordUid == UserId;

    private static string[] UserPath(string uid) => ["users", uid];
    private static string[] StatsPath(string uid) => ["users", uid, "infos", "stats"];

    /// <summary>
    /// Reloads the signed-in user and its statistics into <see cref="LocalUser"/>. A record merged into
    /// another account is never installed: the sign-in moves there. A pending merge token is cleared.
    /// </summary>
    public void ReloadUser()
    {
        long asked = generation;
        GetLocalUser(u =>
        {
            if (asked != generation) return;
            if (!string.IsNullOrEmpty(u.MergedToEmail))
            {
                LocalUser = null;
                Redirect();
                return;
            }
            redirectHops = 0;
            LocalUser = u;
            recordUid = UserId;
            userLoaded = true;
            if (string.IsNullOrEmpty(u.MergeAccountToken)) RaiseStatus();
            else
            {
                u.MergeAccountToken = null;
                UpdateLocalUser([new FieldUpdate(Values.Delete(), nameof(User.MergeAccountToken))]);
            }
            analytics.SetUserProperty("userName", u.Nickname);
            analytics.SetUserProperty("userAdmin", u.Admin ? "True" : "False");
            CheckSettings();
        });
    }

    /// <summary><see cref="GetUser"/> for the signed-in account; nothing (and no call back) when signed out.</summary>
    public void GetLocalUser(Action<User> callback)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to read user");
            return;
        }
        GetUser(UserId!, callback);
    }

    /// <summary>Reads "users"/<paramref name="id"/> (a missing one gives the defaults), attaches the statistics and calls back once.</summary>
    public void GetUser(string id, Action<User> callback)
    {
        if (!IsUserConnected()) return;
        client!.Get(UserPath(id), Current<DocumentSnapshot>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting user: " + r.Message);
                return;
            }
            User u;
            try { u = r.Value!.Exists && r.Value.Fields is { } fields ? User.FromDocument(fields) : new User(); }
            catch (BadDocumentException e)
            {
                Log.Error("Error getting user: " + e.Message);
                return;
            }
            // the service makes the record with the account; only a deletion under way leaves none
            if (!r.Value.Exists) Log.Warning("No user record on the service: the defaults are used");
            GetPlayerStats(stats =>
            {
                u.stats = stats;
                callback(u);
            });
        }));
    }

    /// <summary>Reads (or creates empty) the signed-in player's statistics.</summary>
    public void GetPlayerStats(Action<PlayerStats> callback)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to get your stats");
            return;
        }
        var path = StatsPath(UserId!);
        var c = client!;
        c.Get(path, Current<DocumentSnapshot>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting stats: " + r.Message);
                return;
            }
            if (r.Value!.Exists)
            {
                PlayerStats read;
                try { read = PlayerStats.FromDocument(r.Value.Fields ?? []); }
                catch (BadDocumentException e)
                {
                    Log.Error("Error getting stats: " + e.Message);
                    return;
                }
                read.backend = this;
                callback(read);
                return;
            }
            Log.Info("No stats found for this user");
            var stats = new PlayerStats { backend = this };
            c.Commit([WriteOp.Set(path, stats.ToDocument(), merge: true)], Current<CommitReply>(w =>
            {
                if (w.Ok) callback(stats);
                else Log.Error("Error creating new stats: " + w.Message);
            }));
        }));
    }

    /// <summary>
    /// Sends the record's changes. Unless <paramref name="initialSave"/>, the record's
    /// <see cref="User.onUserChanged"/> is raised first (when one is loaded). Only fields a client may write
    /// leave the game: the language (a supported code), the device token, the unlocked items and the
    /// removal of a merge token; a nickname goes through the nickname function. The whole-record write
    /// (<paramref name="initialSave"/>) sends those same fields and merges, so it never overwrites what the
    /// service counted.
    /// </summary>
    public void UpdateLocalUser(IReadOnlyList<FieldUpdate>? updates, bool changedNickname = false, bool initialSave = false)
    {
        var user = LocalUser;
        if (!initialSave) user?.RaiseUserChanged();
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to update your nickname");
            return;
        }
        if (user is null)
        {
            Log.Warning("No user record is loaded: nothing to update");
            return;
        }
        var path = UserPath(UserId!);
        if (initialSave)
        {
            var fields = user.ClientFields();
            if (!settings.IsSupportedLanguage(user.Language)) fields.Remove(nameof(User.Language));
            Write(WriteOp.Set(path, fields, merge: true));
        }
        else if (updates is { Count: > 0 })
        {
            var send = new List<FieldUpdate>();
            foreach (var u in updates)
            {
                if (u.Field is [nameof(User.Nickname)])
                {
                    changedNickname = true;
                    continue;
                }
                if (ClientWritable(u, out string why)) send.Add(u);
                else Log.Warning("Not sent to the service: " + why);
            }
            if (send.Count > 0) Write(WriteOp.Update(path, [.. send]));
        }
        if (changedNickname) SetNickname(user.Nickname, null);
    }

    private void Write(WriteOp op) =>
        client!.Commit([op], Live<CommitReply>(r => { if (!r.Ok) Log.Error("Error getting user: " + r.Message); }));

    /// <summary>Whether a client may send this update of its record; the service checks it again.</summary>
    private bool ClientWritable(FieldUpdate u, out string why)
    {
        why = "";
        string field = u.Field is { Length: > 0 } f ? f[0] : "";
        bool single = u.Field is { Length: 1 };
        var marker = Values.Classify(u.Value);
        switch (field)
        {
            case nameof(User.Language) when single && marker == SentinelKind.NONE:
                if (Values.AsString(u.Value) is { } code && settings.IsSupportedLanguage(code)) return true;
                why = "\"Language\" must be a supported language code";
                return false;
            case nameof(User.DeviceToken) when single && marker == SentinelKind.NONE:
                if (Values.AsString(u.Value) is { Length: <= CloudSettings.MAX_DEVICE_TOKEN_LENGTH }) return true;
                why = "\"DeviceToken\" must be a short text";
                return false;
            case nameof(User.UnlockedItems) when single && marker == SentinelKind.NONE:
                if (u.Value is JsonArray items && items.All(i => i is JsonValue v && v.GetValueKind() == JsonValueKind.String)) return true;
                why = "\"UnlockedItems\" must be a list of ids";
                return false;
            case nameof(User.MergeAccountToken) when single && marker == SentinelKind.DELETE:
                return true;
            default:
                why = $"the service keeps \"{string.Join('.', u.Field ?? [])}\""
                    + (field is nameof(User.Coins) or nameof(User.SpecialCoins) ? " (coins move only through its reward functions)" : "");
                return false;
        }
    }

    /// <summary>Field updates on the signed-in player's statistics document.</summary>
    public void UpdatePlayerStats(IReadOnlyList<FieldUpdate> updates)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to update your stats");
            return;
        }
        client!.Commit([WriteOp.Update(StatsPath(UserId!), [.. updates])], Live<CommitReply>(r =>
        {
            if (!r.Ok) Log.Error("Error updating stats: " + r.Message);
            else if (LocalUser is { } u) Log.Info("Updated stats:" + u.stats.Stats.Count);
        }));
    }

    /// <summary>Compares the server's version with the game's; an outdated game gets a blocking alert that quits.</summary>
    public void CheckSettings()
    {
        if (!IsUserConnected()) return;
        client!.GetServerVersion(Live<string?>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                return;
            }
            if (r.Value is null)
            {
                // nothing to compare with: the game goes on
                Log.Warning("The server has no version to compare with");
                return;
            }
            if (r.Value == GAME_VERSION) return;
            Log.Warning("This does not match the server current version");
            ShowVersionAlert();
        }));
    }

    private void ShowVersionAlert()
    {
        if (versionAlertShown) return;
        versionAlertShown = true;
        string information = "It looks like you have an outdated game version that does not match the server database version. Please upgrade to the latest version: " + settings.websiteAddress;
        var alerts = MultipleAlerts.Of(World);
        if (!simpleAlert.IsAlive() || alerts is null)
        {
            Log.Error("Server error: " + information);
            return;
        }
        var panel = Instantiate(simpleAlert);
        var refs = panel.GetComponent<SimpleAlertPageRefs>();
        if (refs is not null)
        {
            if (refs.title is not null) refs.title.Value = "Server error";
            if (refs.information is not null) refs.information.Value = information;
            if (refs.buttonText is not null) refs.buttonText.Value = "Quit";
            refs.button?.onClick.AddListener(QuitOutdated);
        }
        alerts.SetAlerts([panel], [QuitOutdated]);
    }

    /// <summary>The version alert's way out: let the service go, open the website, quit.</summary>
    private void QuitOutdated()
    {
        if (quitting) return;
        quitting = true;
        Release();
        var app = Application.Of(World);
        app.OpenURL(settings.websiteAddress);
        app.Quit();
        Log.Info("QUIT");
    }
}
