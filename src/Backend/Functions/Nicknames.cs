/*
 * Turns raw nickname text into a display form and a comparison key, and uses the key to look up or
 * claim the name. Both calls run Normalize before they touch the store, so bad input is refused
 * without a read. The key is hashed into the path of a reservation document whose Uid names the
 * holder. SetAsync takes that reservation, drops the player's older ones and copies the display
 * form to the user record and the maps.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>
/// Nicknames are unique after normalisation and reserved in one transaction with the user record and the
/// author name on the player's maps. Any doubt about a nickname refuses it.
/// </summary>
internal sealed class Nicknames(IDocumentStore store, BackendOptions options)
{
    public const int MIN_LENGTH = 3;
    public const int MAX_LENGTH = 20;

    /// <summary>The shown form (NFKC, trimmed, invisible characters removed, single spaces) and the reservation key (also case-folded).</summary>
    public static (string Display, string Key) Normalize(string? raw)
    {
        // Null gets the same refusal as overlong text. The 200 counts UTF-16 units and only bounds
        // the work below; the real limit is checked on the cleaned text.
        if (raw is null || raw.Length > 200)
            throw ServiceException.Invalid("The nickname is too long.");
        string text;
        try
        {
            // Folds compatibility forms, so a full-width "Ａ" becomes "A". Malformed UTF-16, such
            // as a lone surrogate, throws ArgumentException here.
            text = raw.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            throw ServiceException.Invalid("The nickname holds invalid characters.");
        }
        var sb = new StringBuilder();
        var space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            // Tested before white space, so tabs and line breaks, which are control characters,
            // vanish instead of becoming a space: "a", tab, "b" gives "ab".
            if (IsInvisible(rune, cat))
                continue;
            if (Rune.IsWhiteSpace(rune))
            {
                // A space is only remembered here and is written when a further character follows.
                // Leading and trailing ones are therefore lost, and "  a   b " becomes "a b".
                space = sb.Length > 0;
                continue;
            }
            if (!Allowed(rune, cat))
                throw ServiceException.Invalid("A nickname may hold letters, digits, spaces, \"_\", \"-\" and \".\" only.");
            if (space)
                sb.Append(' ');
            space = false;
            sb.Append(rune.ToString());
        }
        var display = sb.ToString();
        // Counts what a reader sees as characters: a letter with its combining marks is one,
        // though it may take several UTF-16 units.
        var length = new StringInfo(display).LengthInTextElements;
        if (length < MIN_LENGTH || length > MAX_LENGTH)
            throw ServiceException.Invalid($"A nickname has {MIN_LENGTH} to {MAX_LENGTH} characters.");
        // Relies on the length check above, because GetRuneAt throws on an empty string.
        if (Rune.GetUnicodeCategory(Rune.GetRuneAt(display, 0)) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            throw ServiceException.Invalid("A nickname cannot start with a combining mark.");
        // Upper-casing first merges letters that share a capital: "ς" and "σ" both go through "Σ"
        // to "σ". Normalising again recomposes what the case change may have altered.
        var key = display.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        return (display, key);
    }

    /// <summary>
    /// The listed code points draw nothing, yet Unicode files them as letters, marks or symbols, so
    /// the category test alone would miss them. The two ranges are variation selectors.
    /// </summary>
    static bool IsInvisible(Rune r, UnicodeCategory cat) =>
        cat is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5
        || r.Value is >= 0xFE00 and <= 0xFE0F || r.Value is >= 0xE0100 and <= 0xE01EF;

    /// <summary>
    /// Letters and decimal digits of any script pass. Spaces never get this far, as Normalize
    /// handles them first.
    /// </summary>
    static bool Allowed(Rune r, UnicodeCategory cat) =>
        cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
        || r.Value is '_' or '-' or '.';

    /// <summary>
    /// Nicknames with the same key share one path, so a single read tells whether a name is held.
    /// </summary>
    static string ReservationPath(string key) => Internal.Path(Internal.NICKNAMES, Internal.Hash(key));

    /// <summary>How many players hold this nickname (0 or 1), for the nickname page.</summary>
    public async Task<CountReply> CountAsync(Caller caller, NicknameRequest req, CancellationToken ct)
    {
        caller.RequireUid();
        var (_, key) = Normalize(req.Nickname);
        var doc = await store.ReadAsync(s => s.GetAsync(ReservationPath(key)), ct);
        // The caller's own nickname counts as free. The answer can be outdated by the time the
        // name is claimed, so SetAsync checks again inside its transaction.
        return new CountReply { Count = doc is null || Values.AsString(doc.Data["Uid"]) == caller.Uid ? 0 : 1 };
    }

    public async Task<NicknameReply> SetAsync(Caller caller, NicknameRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var (display, key) = Normalize(req.Nickname);
        await store.WriteAsync(async s =>
        {
            var path = ReservationPath(key);
            var held = await s.GetAsync(path);
            // A holder may claim the same key again, which lets "bob" become "Bob".
            if (held is not null && Values.AsString(held.Data["Uid"]) != uid)
                throw new ServiceException(ErrorCode.ALREADY_EXISTS, "This nickname is already taken.");
            var user = await s.GetAsync("users/" + uid) ?? throw ServiceException.NotFound("The user record does not exist.");
            var now = options.Clock.GetUtcNow();
            // Releases the player's former names, so that one account holds one reservation. The
            // path being claimed is skipped, as it is rewritten below.
            foreach (var old in await s.QueryAsync(Internal.ByUid(Internal.NICKNAMES, uid)))
                if (old.Path != path)
                    await s.DeleteAsync(old.Path);
            // Renewing a reservation keeps its first creation time.
            await s.PutAsync(Internal.Doc(Internal.NICKNAMES, Internal.Hash(key), new JsonObject { ["Uid"] = uid }, held?.Created ?? now));
            user.Data["Nickname"] = display;
            user.Updated = now;
            await s.PutAsync(user);
            // the author name, and so the author search, follows the nickname
            foreach (var map in await s.QueryAsync(new StoreQuery { Collection = "maps", Parent = $"users/{uid}/maps" }))
            {
                map.Data["OwnerName"] = display;
                // Must follow the new OwnerName and precede the put, so that what is derived from
                // the map's data is stored with it.
                MapHeuristics.Apply(map.Data);
                map.Updated = now;
                await s.PutAsync(map);
            }
            return 0;
        }, ct);
        return new NicknameReply { Nickname = display };
    }
}
