using System.Text.Json.Nodes;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>
/// The signed-in player's record, stored as "users"/{id} with its property names as field names.
/// Coins, special coins, the admin flag, the merge fields and the link entries of the unlocked items
/// belong to the service: the game reads them and never sends them.
/// </summary>
public sealed class User : IUserRecord
{
    public const int START_COINS = 50;
    public const string LINK_ITEM_PREFIX = "Link:";
    public const string TUTO_ITEM_PREFIX = "Tuto:";
    public const string NEW_TILE_ITEM_PREFIX = "SawTile:";

    public string Nickname { get; set; } = "";
    public int SpecialCoins { get; set; } = START_COINS;
    public int Coins { get; set; } = START_COINS;

    private HashSet<string> unlockedItems = new(StringComparer.Ordinal);

    /// <summary>A fresh array of the ids held; setting it builds a new set, so each id is held once.</summary>
    public string[] UnlockedItems
    {
        get => unlockedItems.ToArray();
        set => unlockedItems = new HashSet<string>(value ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    public bool Admin { get; set; }
    /// <summary>The chosen interface language code ("french"), or "".</summary>
    public string Language { get; set; } = "";
    public string DeviceToken { get; set; } = "";
    public string? MergeAccountToken { get; set; }
    /// <summary>Set by the service when this account was merged into another; a marker only.</summary>
    public string? MergedToEmail { get; set; }
    /// <summary>The service's merge bookkeeping, carried as it is.</summary>
    public JsonNode? MergedFrom { get; set; }

    /// <summary>The player's statistics, attached when the record is loaded.</summary>
    public PlayerStats stats = new();

    /// <summary>Raised before every update of the record is sent, after its local values changed.</summary>
    public event Action? onUserChanged;

    event Action? IUserRecord.UserChanged
    {
        add => onUserChanged += value;
        remove => onUserChanged -= value;
    }

    internal void RaiseUserChanged() => onUserChanged?.Invoke();

    #region Unlocked items

    public static string GetIdForDeepLink(string linkId) => LINK_ITEM_PREFIX + linkId;
    public static string GetIdForTuto(string name) => TUTO_ITEM_PREFIX + name;
    public static string GetIdForNewTile(int tileIndex) => NEW_TILE_ITEM_PREFIX + tileIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool HasUnlocked(string itemId) => unlockedItems.Contains(itemId);

    /// <summary>Adds the id (held once) and logs "unlock_achievement"; the document is not written.</summary>
    public void UnlockedItem(string itemId, IAnalytics? analytics = null)
    {
        analytics?.LogEvent("unlock_achievement", ("item", itemId));
        unlockedItems.Add(itemId);
    }

    #endregion

    #region Document

    /// <summary>Reads a user document; fields it lacks keep their defaults.</summary>
    /// <exception cref="BadDocumentException">A field of the wrong kind.</exception>
    public static User FromDocument(JsonObject doc)
    {
        var u = new User
        {
            Nickname = DocFields.String(doc, nameof(Nickname), ""),
            SpecialCoins = DocFields.Int(doc, nameof(SpecialCoins), START_COINS),
            Coins = DocFields.Int(doc, nameof(Coins), START_COINS),
            UnlockedItems = DocFields.StringArray(doc, nameof(UnlockedItems)),
            Admin = DocFields.Bool(doc, nameof(Admin), false),
            Language = DocFields.String(doc, nameof(Language), ""),
            DeviceToken = DocFields.String(doc, nameof(DeviceToken), ""),
            MergeAccountToken = DocFields.OptionalString(doc, nameof(MergeAccountToken)),
            MergedToEmail = DocFields.OptionalString(doc, nameof(MergedToEmail)),
        };
        if (doc.TryGetPropertyValue(nameof(MergedFrom), out var from)) u.MergedFrom = from?.DeepClone();
        return u;
    }

    /// <summary>
    /// The fields this game sends when it writes the whole record: the client's own, never the service's
    /// counters. The unlocked items go with their link entries as loaded; the service keeps those itself.
    /// </summary>
    public JsonObject ClientFields()
    {
        var items = new JsonArray();
        foreach (var id in unlockedItems) items.Add(id);
        return new JsonObject
        {
            [nameof(Language)] = Language,
            [nameof(DeviceToken)] = DeviceToken,
            [nameof(UnlockedItems)] = items,
        };
    }

    #endregion
}
