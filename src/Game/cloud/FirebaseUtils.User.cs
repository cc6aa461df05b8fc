using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Engine;
using Vornak.UI;

namespace Vornak.Cloud;

// The user record and its statistics: loading, the merge fields, writes, and the server's version check.
public sealed partial class FirebaseUtils
{
    private bool versionAlertShown, quitting, userLoaded;

    /// <summary>True when <see cref="LocalUser"/> is the record read from the service (not the new one of a registration still loading).</summary>
    public bool IsUserLoaded => userLoaded && LocalUser is not null;

    /// <summary>True once the outdated-version alert was put up.</summary>
    public bool VersionAlertShown => versionAlertShown;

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
            userLoaded = true;
            if (string.IsNullOrEmpty(u.MergeAccountToken)) RaiseStatus();
            else
            {
                u.MergeAccountToken = null;
                UpdateLocalUser(new[] { FieldUpdate.Delete(nameof(User.MergeAccountToken)) }, false, false);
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
        GetUser(session.Uid, callback);
    }

    /// <summary>Reads "users"/<paramref name="id"/> (a missing one starts from the defaults), attaches the statistics and calls back once.</summary>
    public void GetUser(string id, Action<User> callback)
    {
        if (!IsUserConnected() || !DocPath.IsValidSegment(id)) return;
        long asked = generation;
        var s = session;
        Run((c, ct) => c.GetAsync(s, DocPath.User(id), ct), doc =>
        {
            if (asked != generation) return;
            User u;
            try { u = doc is null ? new User() : User.FromDocument(doc); }
            catch (CloudException e)
            {
                Log.Error("Error getting user: " + e.Message);
                return;
            }
            if (doc is null)
            {
                Run((c, ct) => c.MergeAsync(s, DocPath.User(id), u.ClientFields(), ct), null,
                    e => Log.Error("Error creating new user: " + e.Message));
            }
            GetPlayerStats(stats =>
            {
                if (asked != generation) return;
                u.stats = stats;
                callback(u);
            });
        }, e => Log.Error("Error getting user: " + e.Message));
    }

    /// <summary>Reads (or creates empty) the signed-in player's statistics.</summary>
    public void GetPlayerStats(Action<PlayerStats> callback)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to get your stats");
            return;
        }
        var s = session;
        var path = DocPath.Stats(s.Uid);
        Run((c, ct) => c.GetAsync(s, path, ct), doc =>
        {
            if (doc is not null)
            {
                PlayerStats read;
                try { read = PlayerStats.FromDocument(doc); }
                catch (CloudException e)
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
            Run((c, ct) => c.MergeAsync(s, path, stats.ToDocument(), ct), () => callback(stats),
                e => Log.Error("Error creating new stats: " + e.Message));
        }, e => Log.Error("Error getting stats: " + e.Message));
    }

    /// <summary>
    /// Sends the record's changes. Unless <paramref name="initialSave"/>, the record's
    /// <see cref="User.onUserChanged"/> is raised first (when one is loaded). Only fields a client may write
    /// leave the game: the language (a supported code), the device token, the tutorial entries of the
    /// unlocked items and the removal of a merge token; a nickname goes through the nickname function.
    /// The whole-record write (<paramref name="initialSave"/>) sends those same fields, so it never
    /// overwrites what the service counted.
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
        var s = session;
        if (initialSave)
        {
            var fields = user.ClientFields();
            if (!settings.IsSupportedLanguage(user.Language)) fields.Remove(nameof(User.Language));
            Run((c, ct) => c.MergeAsync(s, DocPath.User(s.Uid), fields, ct), null, e => Log.Error("Error getting user: " + e.Message));
        }
        else if (updates is { Count: > 0 })
        {
            var send = new List<FieldUpdate>();
            foreach (var u in updates)
            {
                if (u.Path.Segments.Count == 1 && u.Path.Segments[0] == nameof(User.Nickname))
                {
                    changedNickname = true;
                    continue;
                }
                if (ClientWritable(u, out var allowed, out string why)) send.Add(allowed);
                else Log.Warning("Not sent to the service: " + why);
            }
            if (send.Count > 0)
                Run((c, ct) => c.UpdateAsync(s, DocPath.User(s.Uid), send, ct), null, e => Log.Error("Error getting user: " + e.Message));
        }
        if (changedNickname) SetNickname(user.Nickname, null);
    }

    /// <summary>The part of an update a client may send; the unlocked items lose their link entries, which are the service's.</summary>
    private bool ClientWritable(FieldUpdate u, out FieldUpdate allowed, out string why)
    {
        allowed = u;
        why = "";
        string field = u.Path.Segments[0];
        bool single = u.Path.Segments.Count == 1;
        switch (field)
        {
            case nameof(User.Language) when single && u.Op == FieldOp.SET:
                if (u.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String && settings.IsSupportedLanguage(v.GetValue<string>())) return true;
                why = "\"Language\" must be a supported language code";
                return false;
            case nameof(User.DeviceToken) when single && u.Op == FieldOp.SET:
                if (u.Value is JsonValue t && t.GetValueKind() == JsonValueKind.String && t.GetValue<string>().Length <= CloudSettings.MAX_DEVICE_TOKEN_LENGTH) return true;
                why = "\"DeviceToken\" must be a text";
                return false;
            case nameof(User.UnlockedItems) when single && u.Op == FieldOp.SET:
                if (u.Value is not JsonArray items)
                {
                    why = "\"UnlockedItems\" must be a list";
                    return false;
                }
                var kept = new JsonArray();
                foreach (var item in items)
                    if (item is JsonValue iv && iv.GetValueKind() == JsonValueKind.String && !iv.GetValue<string>().StartsWith(User.LINK_ITEM_PREFIX, StringComparison.Ordinal))
                        kept.Add(iv.GetValue<string>());
                allowed = FieldUpdate.Set(nameof(User.UnlockedItems), kept);
                return true;
            case nameof(User.MergeAccountToken) when single && u.Op == FieldOp.DELETE:
                return true;
            default:
                why = $"the service keeps \"{u.Path}\"" + (field is nameof(User.Coins) or nameof(User.SpecialCoins) ? " (coins move only through its reward functions)" : "");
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
        var s = session;
        Run((c, ct) => c.UpdateAsync(s, DocPath.Stats(s.Uid), updates, ct), () =>
        {
            if (LocalUser is { } u) Log.Info("Updated stats:" + u.stats.Stats.Count);
        }, e => Log.Error("Error updating stats: " + e.Message));
    }

    /// <summary>Compares the server's version with the game's; an outdated game gets a blocking alert that quits.</summary>
    public void CheckSettings()
    {
        if (!IsUserConnected()) return;
        Run((c, ct) => c.GetAsync(session, DocPath.AppSettings, ct), doc =>
        {
            string? version;
            try { version = doc is null ? null : DocFields.OptionalString(doc, "version"); }
            catch (CloudException e)
            {
                Log.Error("Error getting documents: " + e.Message);
                return;
            }
            if (version is null)
            {
                // nothing to compare with: the game goes on
                Log.Warning("The server has no version to compare with");
                return;
            }
            if (version == GAME_VERSION) return;
            Log.Warning("This does not match the server current version");
            ShowVersionAlert();
        }, e => Log.Error("Error getting documents: " + e.Message));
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
        alerts.SetAlerts(new[] { panel }, new Action?[] { QuitOutdated });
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
