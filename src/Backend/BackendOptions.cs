using Vornak.Backend.Functions;

namespace Vornak.Backend;

/// <summary>Settings of one service instance. The host fills in what only it knows (the replay check, the official maps, the languages).</summary>
public sealed class BackendOptions
{
    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored with each hash, so it can change later.</summary>
    public int PasswordIterations { get; set; } = 600_000;
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    /// <summary>How long a server trusts an access token it checked without reading it again; revocations on the same server apply at once.</summary>
    public TimeSpan AccessCacheLifetime { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan ResetLinkLifetime { get; set; } = TimeSpan.FromMinutes(30);
    public TimeSpan SignInTokenLifetime { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>How long a merge token (the QR code's, or the scanning install's own) can be used.</summary>
    public TimeSpan MergeTokenLifetime { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>How long a merge request waits for the destination's answer.</summary>
    public TimeSpan MergeApprovalLifetime { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>The longest wait of one notification call when nothing is queued.</summary>
    public TimeSpan NotificationWait { get; set; } = TimeSpan.FromSeconds(25);
    /// <summary>How often a wait looks at the store again, for notifications queued by another process.</summary>
    public TimeSpan NotificationRecheck { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Where password-reset mails are written, since this service sends no mail.</summary>
    public string OutboxFolder { get; set; } = Path.Combine(Path.GetTempPath(), "vornak-outbox");
    /// <summary>The reset link is this text followed by the token.</summary>
    public string ResetLinkPrefix { get; set; } = "http://127.0.0.1:5080/reset-password?token=";

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Plays a replay on a map with the game's rules; without it no completion is rewarded.</summary>
    public IReplayVerifier? ReplayVerifier { get; set; }
    public TimeSpan ReplayCheckTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The game's tile catalogue by tile index, for the price of a map; without it every tile costs 1.</summary>
    public IReadOnlyList<Rules.TileCost>? TileCosts { get; set; }

    /// <summary>The official maps by their path ("official/s1/01"), as the game's map text.</summary>
    public IReadOnlyDictionary<string, string> OfficialMaps { get; set; } = new Dictionary<string, string>();

    /// <summary>The language codes a user record may hold; empty accepts any short lower-case code.</summary>
    public IReadOnlySet<string> Languages { get; set; } = new HashSet<string>();

    /// <summary>Pending coins put aside for a map's author when another player first completes it.</summary>
    public int AuthorCoinsPerFirstCompletion { get; set; } = 2;

    public string ServerVersion { get; set; } = "alpha";

    /// <summary>The makers' website; a link's web form is this address followed by "/vornakgame/sharemap/?code=" and the code.</summary>
    public string WebsiteAddress { get; set; } = "https://vornak.example.org";

    /// <summary>Where new link codes are cut from (12 letters and digits each); random when null. Tests force collisions with it.</summary>
    internal Func<string>? LinkCodeCandidates { get; set; }

    /// <summary>Diagnostics; never handed a token, a password or an e-mail address.</summary>
    public Action<string> Log { get; set; } = _ => { };
}
