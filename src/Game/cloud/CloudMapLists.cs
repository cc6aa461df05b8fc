/*
 * Passes list, search, delete and share requests to the backend component and reduces each result
 * to what a page needs: the value with an empty text, or null with a translated message. The
 * backend's own error text is not passed on; a fixed sentence for the kind of request replaces it.
 */
using Vornak.Backend.Documents;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>The map lists over the backend component; each failure answers with a message the page shows.</summary>
public sealed class CloudMapLists(FirebaseUtils backend) : IMapLists
{
    /// <summary>
    /// These English sentences are also the keys that T looks up, so changing one here alone loses
    /// its translations.
    /// </summary>
    public const string LOAD_FAILED = "The maps can't be loaded right now";
    public const string DELETE_FAILED = "The map can't be deleted right now";
    public const string SHARE_FAILED = "The link can't be made right now";

    private string T(string english) => LanguageChoice.Of(backend.World).Manager.GetTranslationDynamic(english);

    // the service's claim, mirrored in the record it keeps; the service checks it again on every change
    public bool IsAdmin => backend.IsUserConnected() && backend.LocalUser is { Admin: true };

    public void Search(MapSearch search, MapCursor? after, int limit, Action<MapSearchPage?, string> done) =>
        backend.SearchPublicMaps(search, after, limit, r => done(r.Ok ? r.Value : null, r.Ok ? "" : T(LOAD_FAILED)));

    public void GetOwnMaps(Action<Map[]?, string> done) =>
        backend.GetOwnMaps(r => done(r.Ok ? r.Value : null, r.Ok ? "" : T(LOAD_FAILED)));

    public void GetAllMaps(int limit, Action<Map[]?, string> done) =>
        backend.GetAllMapsByName(limit, r => done(r.Ok ? r.Value : null, r.Ok ? "" : T(LOAD_FAILED)));

    /// <summary>
    /// There is no value to return, so an empty text alone means success.
    /// </summary>
    public void DeleteMap(Map map, Action<string> done) =>
        backend.DeleteMap(map, r => done(r.Ok ? "" : T(DELETE_FAILED)));

    public void CreateShareLink(Map map, Action<(string address, string text)?, string> done)
    {
        if (map.owner is not { Length: > 0 } owner || map.path is not { Length: > 0 } id)
        {
            done(null, T(SHARE_FAILED));
            return;
        }
        var link = new DeepLink { Origin = DeepLink.OriginEnum.SHARE_MAP_BUTTON, Content = new LinkContent { UserRef = owner, MapRef = id, Message = map.name ?? "" } };
        // The address needs the code of the stored link, so it is built only in the success
        // callback, from the stored copy and not from the local one.
        backend.CreateDeepLink(link, stored => done((DeepLink.WebLink(backend.settings, stored.LinkId), stored.Content.Message), ""),
            _ => done(null, T(SHARE_FAILED)));
    }
}
