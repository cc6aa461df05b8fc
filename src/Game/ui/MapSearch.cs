using Vornak.Maps;

namespace Vornak.UI;

/// <summary>
/// One community search as the filter panel states it: the mode, the value of that mode (a lower-case name
/// prefix, a range bound, or none) and the order.
/// </summary>
public readonly record struct MapSearch(int Mode, string Text, double Value, bool Ascending)
{
    /// <summary>The same search the other way round.</summary>
    public MapSearch Flipped => this with { Ascending = !Ascending };
}

/// <summary>
/// Where the next page of a search starts: the order values of the last map of the page and how many maps
/// of the page share them (the service's own tie-break puts those first again, so they are skipped).
/// </summary>
public sealed record MapCursor(IReadOnlyList<object?> Last, int Tied);

/// <summary>A page of found maps, with the cursor of the next page (none after the last).</summary>
public sealed record MapSearchPage(Map[] Maps, MapCursor? Next);

/// <summary>
/// The service as the map lists use it. Every call with a <c>done</c> callback calls it once on the main
/// thread: with a result, or with null and a message the page can show.
/// </summary>
public interface IMapLists
{
    /// <summary>The signed-in player holds the service's administrator claim.</summary>
    bool IsAdmin { get; }

    /// <summary>Published maps of every player found by <paramref name="search"/>, from <paramref name="after"/> on, at most <paramref name="limit"/>.</summary>
    void Search(MapSearch search, MapCursor? after, int limit, Action<MapSearchPage?, string> done);

    /// <summary>The signed-in player's own maps, published or not, newest first.</summary>
    void GetOwnMaps(Action<Map[]?, string> done);

    /// <summary>An administrator's list: the maps of every player by name, at most <paramref name="limit"/>.</summary>
    void GetAllMaps(int limit, Action<Map[]?, string> done);

    /// <summary>Deletes the map (the service checks that the caller may); "" on success.</summary>
    void DeleteMap(Map map, Action<string> done);

    /// <summary>A link challenge for the map: its address and the text to share with it, or null and why not.</summary>
    void CreateShareLink(Map map, Action<(string address, string text)?, string> done);
}

/// <summary>Where a world's map lists find the service; none in a game without one.</summary>
public static class MapLists
{
    public static IMapLists? Of(Engine.World world) => world.Services.Get<IMapLists>();
}
