using System.Text.Json.Nodes;
using Vornak.Maps;

namespace Vornak.Cloud;

/// <summary>Why a service call failed, as far as the game needs to tell.</summary>
public enum CloudErrorCode
{
    UNKNOWN = 0,
    /// <summary>No session, or the session is no longer valid.</summary>
    UNAUTHENTICATED,
    /// <summary>A credential (password, refresh or sign-in token) was refused: it will never work again.</summary>
    INVALID_CREDENTIAL,
    PERMISSION_DENIED,
    NOT_FOUND,
    INVALID_ARGUMENT,
    /// <summary>Already taken (a nickname, an e-mail).</summary>
    CONFLICT,
    RATE_LIMITED,
    /// <summary>The service could not be reached or did not answer in time.</summary>
    UNAVAILABLE,
    /// <summary>The answer was missing or malformed.</summary>
    BAD_ANSWER,
    CANCELLED,
}

/// <summary>A refused or failed service call. Its message is safe to show and to log: it never holds a credential or an e-mail.</summary>
public sealed class CloudException : Exception
{
    public CloudErrorCode Code { get; }

    public CloudException(CloudErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;
}

/// <summary>
/// A signed-in session: the account's id and its credentials. <see cref="ToString"/> names the account
/// only, so a session that reaches a log line leaks nothing.
/// </summary>
public sealed class CloudSession
{
    public string Uid { get; }
    /// <summary>Long-lived; lets a later run sign the same account in again.</summary>
    public string RefreshToken { get; }
    /// <summary>Short-lived bearer token of the calls; may be empty for the embedded service.</summary>
    public string AccessToken { get; }
    /// <summary>The install's generated account, which has no e-mail and no password.</summary>
    public bool IsDevice { get; }
    /// <summary>The e-mail of an e-mail account, shown only to its owner; null for a device account.</summary>
    public string? Email { get; }

    public CloudSession(string uid, string refreshToken, string accessToken, bool isDevice, string? email = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(uid);
        ArgumentException.ThrowIfNullOrEmpty(refreshToken);
        Uid = uid;
        RefreshToken = refreshToken;
        AccessToken = accessToken ?? "";
        IsDevice = isDevice;
        Email = email;
    }

    public override string ToString() => (IsDevice ? "device account " : "account ") + Uid;
}

/// <summary>What the nickname function answered.</summary>
public enum NicknameResult { OK = 0, TAKEN = 1, INVALID = 2 }

/// <summary>A completion the service checks by re-playing its replay before it pays anything.</summary>
public sealed record RewardClaim(string MapPath, string MapOwner, PersistentInfos.PlayMode PlayMode, string ReplayJson, int ExpectedCoins);

/// <summary>What the service paid and the balances it holds afterwards.</summary>
public sealed record RewardResult(int CoinsPaid, int SpecialCoinsPaid, int Coins, int SpecialCoins);

/// <summary>
/// The online service as the game uses it: accounts, documents, server functions and analytics.
/// Two transports implement it (the embedded service and HTTP). Every method may be called from any
/// thread; results come back on the thread pool and the backend component hands them to the main thread.
/// Failures are <see cref="CloudException"/>s; a missing or malformed answer is
/// <see cref="CloudErrorCode.BAD_ANSWER"/>, never a success.
/// </summary>
public interface ICloudClient : IDisposable
{
    #region Accounts

    /// <summary>Makes a new device account for this install and signs it in.</summary>
    Task<CloudSession> RegisterDeviceAsync(CancellationToken ct = default);
    Task<CloudSession> SignInWithRefreshTokenAsync(string refreshToken, CancellationToken ct = default);
    Task<CloudSession> SignInWithPasswordAsync(string email, string password, CancellationToken ct = default);
    Task<CloudSession> RegisterAsync(string email, string password, CancellationToken ct = default);
    Task SendPasswordResetAsync(string email, CancellationToken ct = default);
    /// <summary>Signs in with a single-use token the service issued (the redirect after an account merge).</summary>
    Task<CloudSession> SignInWithTokenAsync(string singleUseToken, CancellationToken ct = default);
    /// <summary>For an account merged into another: a single-use token that signs the other one in.</summary>
    Task<string> GetMergeRedirectTokenAsync(CloudSession session, CancellationToken ct = default);
    /// <summary>Ends this session; a device account's refresh token stays valid.</summary>
    Task SignOutAsync(CloudSession session, CancellationToken ct = default);
    /// <summary>
    /// Deletes the session's account and all its data in one service job. <paramref name="freshCredential"/>
    /// is the password of an e-mail account or the refresh token of a device account.
    /// </summary>
    Task DeleteAccountAsync(CloudSession session, string freshCredential, CancellationToken ct = default);

    #endregion

    #region Documents

    /// <summary>The document, or null when there is none.</summary>
    Task<JsonObject?> GetAsync(CloudSession session, DocPath path, CancellationToken ct = default);
    /// <summary>Writes the given fields into the document, creating it when missing; other fields stay.</summary>
    Task MergeAsync(CloudSession session, DocPath path, JsonObject fields, CancellationToken ct = default);
    /// <summary>Field updates on an existing document.</summary>
    Task UpdateAsync(CloudSession session, DocPath path, IReadOnlyList<FieldUpdate> updates, CancellationToken ct = default);

    #endregion

    #region Functions

    /// <summary>Reserves the nickname and makes it the account's (and its maps' author name).</summary>
    Task<NicknameResult> SetNicknameAsync(CloudSession session, string nickname, CancellationToken ct = default);
    Task<long> CountNicknameAsync(CloudSession session, string nickname, CancellationToken ct = default);
    Task<RewardResult> ClaimRewardAsync(CloudSession session, RewardClaim claim, CancellationToken ct = default);
    Task CleanMapAsync(CloudSession session, string owner, string map, CancellationToken ct = default);

    #endregion

    #region Analytics

    Task LogEventAsync(CloudSession? session, string name, IReadOnlyList<KeyValuePair<string, object>> parameters, CancellationToken ct = default);
    Task SetUserPropertyAsync(CloudSession session, string name, string value, CancellationToken ct = default);

    #endregion
}
