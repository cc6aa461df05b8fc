/*
 * Tests a deserialized reply by its runtime type for the values its callers rely on; HttpTransport
 * turns a false into BAD_ANSWER.
 */
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Client;

/// <summary>The values a reply cannot do without; a reply lacking one is treated as malformed.</summary>
internal static class ReplyCheck
{
    /// <summary>
    /// A type without an arm passes, so a new reply type is unchecked until it gets one;
    /// MergeResult passes this way and is tested by VornakClient.Confirmed instead. A snapshot of a
    /// missing document is complete without fields, but inside a QueryReply each document must
    /// exist. An OkReply with Ok false counts as malformed.
    /// </summary>
    public static bool IsComplete(object reply) => reply switch
    {
        SessionReply s => s.Uid.Length > 0 && s.AccessToken.Length > 0 && s.RefreshToken.Length > 0 && Values.TryParseTime(s.AccessExpires, out _),
        DocumentSnapshot d => d.Path is { Length: > 0 } && (!d.Exists || d.Fields is not null),
        QueryReply q => q.Documents is not null && q.Documents.All(d => d is not null && IsComplete(d) && d.Exists),
        CommitReply c => c.Created is not null && c.Created.All(p => p is { Length: > 0 }),
        OkReply o => o.Ok,
        CountReply c => c.Count >= 0,
        NicknameReply n => n.Nickname.Length > 0,
        CompleteMapReply r => r.Stars is >= 0 and <= 3 && r.Coins >= 0 && r.SpecialCoins >= 0 && r.TotalCoins >= 0 && r.TotalSpecialCoins >= 0,
        TokenReply t => t.Token.Length > 0,
        SaveReplaysReply r => r.Path is { Length: 6 },
        LinkReply l => l.Link is not null && Links.IsCode(Values.AsString(l.Link["LinkId"])),
        AuthorRewardsReply a => a.Maps is not null && a.Coins >= 0,
        AnalyticsReply a => a.Events is not null,
        MergeTokenReply m => m.Token.Length > 0 && Values.TryParseTime(m.Expires, out _),
        NotificationsReply n => n.Notifications is not null && n.Notifications.All(i => i is not null && i.Id.Length > 0 && i.Kind.Length > 0 && i.Fields is not null),
        _ => true,
    };
}
