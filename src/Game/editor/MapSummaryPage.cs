using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Editor;

/// <summary>One row of the map summary.</summary>
public sealed class UIBlockInfoRefs : Component
{
    public Text? tileName, tileCost, tileCount, tileTotalCost;
    public Button? deleteAllButton;
}

/// <summary>
/// The page that sums up the edited map: name, cost against the coins, number of tiles and one row
/// per tile kind with a button that deletes the kind.
/// </summary>
public sealed class MapSummaryPage : Component
{
    /// <summary>Height of one row in the scrolling area.</summary>
    public const float ROW_HEIGHT = 60f;

    public InputField? mapName;
    public Text? mapPrice;
    public Text? blocksCount;
    public GameObject? blockInfoParent;
    public GameObject? blockInfoPrefab;
    public RectTransform? scrollContent;
    public MapCreation mapCreation = null!;
    public CameraController? camController;

    private GameObject? Page => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    public bool IsShown => Page.OrNull() is { ActiveSelf: true };

    protected override void Start()
    {
        if (mapName.IsAlive())
        {
            mapName.characterLimit = MapCreation.MAX_NAME_LENGTH;
            mapName.onEndEdit.AddListener(mapCreation.SetName);
        }
    }

    public void ToggleSummary()
    {
        bool show = !IsShown;
        if (show) Refresh();
        Page.OrNull()?.SetActive(show);
        if (camController.IsAlive()) camController.Enabled = !show;
    }

    public void Refresh()
    {
        var map = mapCreation.map;
        if (blockInfoParent.IsAlive())
            for (int i = blockInfoParent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(blockInfoParent.Transform.GetChild(i).GameObject);
        mapName.OrNull()?.SetTextWithoutNotify(map.name ?? "");
        // one budget for the whole editor: the core's own label counts the same coins
        if (mapPrice.IsAlive()) mapPrice.Value = map.GetCost().ToString(CultureInfo.InvariantCulture) + " / " + mapCreation.Coins.ToString(CultureInfo.InvariantCulture);
        if (blocksCount.IsAlive()) blocksCount.Value = map.ItemCount.ToString(CultureInfo.InvariantCulture);

        var counts = new Dictionary<Tile, int>(ReferenceEqualityComparer.Instance);
        foreach (var item in map.items)
            if (item.tile is { } t) counts[t] = counts.TryGetValue(t, out int n) ? n + 1 : 1;
        var kinds = new List<KeyValuePair<Tile, int>>(counts);
        kinds.Sort((a, b) => ((long)b.Key.cost * b.Value).CompareTo((long)a.Key.cost * a.Value));

        int rows = 0;
        if (blockInfoParent.IsAlive() && blockInfoPrefab.IsAlive())
        {
            foreach (var (tile, count) in kinds)
            {
                var row = Instantiate(blockInfoPrefab, blockInfoParent.Transform);
                row.Name = tile.Name;
                var refs = row.GetComponent<UIBlockInfoRefs>();
                if (refs is null) continue;
                if (refs.tileName.IsAlive()) refs.tileName.Value = tile.Name;
                if (refs.tileCost.IsAlive()) refs.tileCost.Value = "cost:" + tile.cost.ToString(CultureInfo.InvariantCulture);
                if (refs.tileCount.IsAlive()) refs.tileCount.Value = "# " + count.ToString(CultureInfo.InvariantCulture);
                if (refs.tileTotalCost.IsAlive()) refs.tileTotalCost.Value = "tot:" + ((long)tile.cost * count).ToString(CultureInfo.InvariantCulture);
                var kind = tile;
                refs.deleteAllButton.OrNull()?.onClick.AddListener(() => DeleteAll(kind));
                rows++;
            }
        }
        if (scrollContent.IsAlive()) scrollContent.SizeDelta = new Vector2(scrollContent.SizeDelta.x, rows * ROW_HEIGHT);
    }

    /// <summary>Removes every tile of that kind; one undo brings them back.</summary>
    public void DeleteAll(Tile tile)
    {
        // a whole kind at once deserves its own step back
        mapCreation.SaveForUndo(true);
        mapCreation.map.Remove(tile);
        mapCreation.map.CleanNeededSpace();
        mapCreation.RefreshMap();
        Refresh();
        mapCreation.UpdateCost(false);
    }
}
