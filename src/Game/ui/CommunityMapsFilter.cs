using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The community page's search panel: one button per search mode, the mode's value (a name field or a
/// slider), and the order toggle for the range modes. It states the search; the service runs it.
/// </summary>
public sealed class CommunityMapsFilter : Component
{
    public const int MAP_NAME = 0, USER_NAME = 1, POPULARITY = 2, DIFFICULTY = 3, MOVES = 4, PRICE = 5, SIZE = 6, CREATION_TIME = 7;
    public const int MODE_COUNT = 8;
    /// <summary>Maps asked for by one search.</summary>
    public const int LIMIT = 30;
    public const string INVERTING = "Inverting search order to get at least one map";

    /// <summary>The search field of each mode, under the map's "heuristics".</summary>
    public static readonly string[] Fields = { "h_name", "h_ownerName", "h_popular", "h_difficulty", "h_moves", "h_price", "h_size", "h_creationTime" };

    /// <summary>One button per mode, in mode order.</summary>
    public RadioButtonsWithButtons? filterType;
    /// <summary>Shows the name of the selected mode.</summary>
    public Text? dropDownLabel;
    /// <summary>Toggled means ascending; shown for the range modes only.</summary>
    public ButtonToggle? order;
    /// <summary>The map-name field, then the author-name field.</summary>
    public InputField[] textInputs = Array.Empty<InputField>();
    /// <summary>One slider per range mode, in mode order.</summary>
    public Slider[] sliders = Array.Empty<Slider>();
    /// <summary>The service; the world's when unset.</summary>
    public IMapLists? lists;

    private IMapLists? Lists => lists ?? MapLists.Of(World);

    /// <summary>The search run last, for its next pages.</summary>
    public MapSearch LastSearch { get; private set; }

    public int Mode => filterType.IsAlive() ? Math.Clamp(filterType.currentSelection, 0, MODE_COUNT - 1) : MAP_NAME;

    public static bool IsRange(int mode) => mode is >= POPULARITY and <= SIZE;

    protected override void Start()
    {
        filterType.OrNull()?.onSelected.AddListener(_ => ShowMode());
        ShowMode();
    }

    /// <summary>Shows the selected mode's name, its value input, and the order toggle for a range mode.</summary>
    public void ShowMode()
    {
        int mode = Mode;
        if (dropDownLabel.IsAlive() && filterType.IsAlive() && mode < filterType.Transform.ChildCount)
        {
            var label = filterType.Transform.GetChild(mode).GameObject.GetComponentInChildren<Text>();
            if (label is not null)
            {
                var shown = dropDownLabel.GameObject.GetOrAddComponent<LanguageTMPText>();
                var source = label.GetComponent<LanguageTMPText>();
                if (source is not null && source.engValue.Length > 0) shown.SetDynamicText(source.engValue);
                else shown.SetText(label.Value);
            }
        }
        order.OrNull()?.GameObject.SetActive(IsRange(mode));
        for (int i = 0; i < textInputs.Length; i++)
            if (textInputs[i].IsAlive()) textInputs[i].GameObject.SetActive(i == mode);
        for (int i = 0; i < sliders.Length; i++)
            if (sliders[i].IsAlive()) SliderRoot(sliders[i]).SetActive(i == mode - textInputs.Length);
    }

    // a slider shows with its value label when it has a row of its own
    private static GameObject SliderRoot(Slider s) =>
        s.Transform.Parent is { } p && p.GameObject.Name.EndsWith(" Row", StringComparison.Ordinal) ? p.GameObject : s.GameObject;

    /// <summary>The search the panel states now.</summary>
    public MapSearch Current()
    {
        int mode = Mode;
        bool asc = order.IsAlive() && order.isToggled;
        string text = "";
        double value = 0;
        if (mode < textInputs.Length && textInputs[mode].IsAlive())
            // the service keeps the names lower-cased with the invariant culture: the same rule here
            text = textInputs[mode].Text.ToLowerInvariant();
        else if (IsRange(mode))
        {
            int s = mode - textInputs.Length;
            float raw = s >= 0 && s < sliders.Length && sliders[s].IsAlive() ? sliders[s].Value : 0f;
            value = mode is MOVES or PRICE or SIZE ? Math.Round(raw, MidpointRounding.ToEven) : raw;
            Log.Info("heuristics." + Fields[mode] + "  Value:" + value.ToString(CultureInfo.InvariantCulture) + "  Asc:" + asc);
        }
        return new MapSearch(mode, text, value, asc);
    }

    /// <summary>
    /// Runs the stated search and hands the first page to <paramref name="callback"/>, or the service's
    /// message to <paramref name="failed"/>. With <paramref name="autoRestart"/> an empty range search is
    /// run once more the other way round.
    /// </summary>
    public void Search(Action<MapSearchPage> callback, Action<string> failed, bool autoRestart)
    {
        var l = Lists;
        if (l is null)
        {
            failed(LanguageChoice.Of(World).Manager.GetTranslationDynamic(Menu.SERVICE_NEEDED));
            return;
        }
        var search = Current();
        LastSearch = search;
        l.Search(search, null, LIMIT, (page, error) =>
        {
            if (IsDestroyed) return;
            if (page is null) failed(error);
            else if (autoRestart && IsRange(search.Mode)) RestartSearchIfEmpty(page, callback, failed);
            else callback(page);
        });
    }

    /// <summary>Passes a page with maps on; an empty one flips the order, says so, and searches once more.</summary>
    public void RestartSearchIfEmpty(MapSearchPage page, Action<MapSearchPage> callback, Action<string> failed)
    {
        if (page.Maps.Length > 0)
        {
            callback(page);
            return;
        }
        if (order.IsAlive()) order.SetToggle(!order.isToggled);
        var toast = Toast.Of(World);
        string said = LanguageChoice.Of(World).Manager.GetTranslationDynamic(INVERTING);
        if (toast is not null) toast.SetMessage(said, false);
        else Log.Info(said);
        Search(callback, failed, false);
    }

    /// <summary>The page after <paramref name="after"/> of the same search.</summary>
    public void Next(MapSearch search, MapCursor after, Action<MapSearchPage> callback, Action<string> failed)
    {
        var l = Lists;
        if (l is null) return;
        l.Search(search, after, LIMIT, (page, error) =>
        {
            if (IsDestroyed) return;
            if (page is null) failed(error);
            else callback(page);
        });
    }
}
