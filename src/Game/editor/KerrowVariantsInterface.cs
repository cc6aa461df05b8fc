using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Editor;

/// <summary>
/// The panel of the selected tile's variant values: one slider (distance or duration) and one group of
/// radio buttons (a channel or a mode), the price with these values, the two budget bars and the step
/// shortcut. The values array is handed to the HUD and edited in place.
/// </summary>
public sealed class KerrowVariantsInterface : Component
{
    /// <summary>Price at which the tint reaches the expensive colour.</summary>
    public const float EXPENSIVE = 200f;

    public RadioButtonsWithButtons? channels5;
    public Tile? breakingTile;
    public RadioButtonsWithButtons? channelsTimeMove;
    public Tile? laserTile;
    public RadioButtonsWithButtons? channels3;
    public Slider? slider;
    public Text? price;
    public Image? priceBG;
    public Color cheapColor = new(0.3f, 0.75f, 0.4f), expensiveColor = new(0.9f, 0.3f, 0.25f);
    public Image? fillBlue, bgBlue;
    public Image? fillOrange, bgOrange;
    public Color noMoneyLeftColor = new(0.9f, 0.25f, 0.25f);
    public InputAction? increaseVariantShortcut;
    public Tile? currentTile;
    public int channelIndex = -1;
    public int sliderIndex = -1;
    public int[] selectedVariants = Array.Empty<int>();
    public UIEvent<int[]> onTileVariantChange = new();

    private Action<InputCallbackContext>? shortcutHandler;

    protected override void Awake()
    {
        channels5.OrNull()?.onSelected.AddListener(OnChannelSelected);
        channels3.OrNull()?.onSelected.AddListener(OnChannelSelected);
        channelsTimeMove.OrNull()?.onSelected.AddListener(OnTimeMoveSelected);
        slider.OrNull()?.onValueChanged.AddListener(OnSliderChanged);
        shortcutHandler = _ => IncreaseVariantShortcut();
        if (increaseVariantShortcut is not null) increaseVariantShortcut.performed += shortcutHandler;
    }

    protected override void OnDestroy()
    {
        if (increaseVariantShortcut is not null && shortcutHandler is not null) increaseVariantShortcut.performed -= shortcutHandler;
    }

    /// <summary>Adapts the panel to a newly selected tile; values that fit its channels are kept.</summary>
    public void SetFor(Tile t)
    {
        int[] counts = t.numberOfVariants;
        var next = new int[counts.Length];
        for (int i = 0; i < next.Length; i++)
            next[i] = i < selectedVariants.Length ? Math.Clamp(selectedVariants[i], 0, Math.Max(counts[i] - 1, 0)) : 0;
        selectedVariants = next;
        currentTile = t;
        channelIndex = sliderIndex = -1;

        if (ReferenceEquals(t, breakingTile))
        {
            channelIndex = 0;
            sliderIndex = 1;
        }
        else
        {
            for (int i = 0; i < t.variantsTitles.Length; i++)
            {
                string title = t.variantsTitles[i] ?? "";
                if (title.Contains("Distance", StringComparison.Ordinal) || title.Contains("Duration", StringComparison.Ordinal)) sliderIndex = i;
                else if (title.Contains("Channel", StringComparison.Ordinal)) channelIndex = i;
                else if (sliderIndex >= 0) channelIndex = i;
                else if (channelIndex >= 0) sliderIndex = i;
            }
        }
        // a title without a channel behind it gives no control
        if (channelIndex >= next.Length) channelIndex = -1;
        if (sliderIndex >= next.Length) sliderIndex = -1;

        if (slider.IsAlive())
        {
            bool show = sliderIndex >= 0;
            slider.GameObject.SetActive(show);
            if (show)
            {
                slider.wholeNumbers = true;
                slider.minValue = 0f;
                slider.maxValue = Math.Max(counts[sliderIndex] - 1, 0);
                slider.SetValueWithoutNotify(selectedVariants[sliderIndex]);
            }
        }

        channels5.OrNull()?.GameObject.SetActive(false);
        channels3.OrNull()?.GameObject.SetActive(false);
        channelsTimeMove.OrNull()?.GameObject.SetActive(false);
        RadioButtonsWithButtons? group = null;
        if (ReferenceEquals(t, breakingTile)) group = channelsTimeMove;
        else if (ReferenceEquals(t, laserTile)) group = channels3;
        else if (channelIndex >= 0) group = channels5;
        if (group.IsAlive() && channelIndex >= 0)
        {
            group.GameObject.SetActive(true);
            // only as many buttons as the channel has values
            if (group != channelsTimeMove) group.EnableFirst(counts[channelIndex]);
            group.Select(selectedVariants[channelIndex]);
        }
        Refresh();
    }

    private bool ValidIndex(int i) => i >= 0 && i < selectedVariants.Length;

    // a value is kept within what the tile's channel offers
    private int Clamp(int index, int value)
    {
        int count = currentTile is not null && index < currentTile.numberOfVariants.Length ? currentTile.numberOfVariants[index] : 1;
        return Math.Clamp(value, 0, Math.Max(count - 1, 0));
    }

    private void OnChannelSelected(int i)
    {
        if (!ValidIndex(channelIndex)) return;
        selectedVariants[channelIndex] = Clamp(channelIndex, i);
        Refresh();
    }

    private void OnTimeMoveSelected(int i)
    {
        if (ValidIndex(channelIndex)) selectedVariants[channelIndex] = Clamp(channelIndex, i);
        if (slider.IsAlive())
        {
            if (i == 1)
            {
                slider.GameObject.SetActive(false);
                slider.SetValueWithoutNotify(0f);
                if (ValidIndex(sliderIndex)) selectedVariants[sliderIndex] = 0;
            }
            else slider.GameObject.SetActive(true);
        }
        Refresh();
    }

    private void OnSliderChanged(float v)
    {
        if (!ValidIndex(sliderIndex)) return;
        selectedVariants[sliderIndex] = Clamp(sliderIndex, Mathf.RoundToInt(v));
        Refresh();
    }

    /// <summary>The price, its tint and the change event.</summary>
    public void Refresh()
    {
        int cost = currentTile?.GetCost(selectedVariants) ?? 0;
        if (price.IsAlive()) price.Value = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (priceBG.IsAlive()) priceBG.Color = Color.Lerp(cheapColor, expensiveColor, Mathf.Clamp01(cost / EXPENSIVE));
        onTileVariantChange.Invoke(selectedVariants);
    }

    /// <summary>The budget bars: how much of the coins and special coins the map leaves.</summary>
    public void UpdateMapCost(float blueRatio, float orangeRatio)
    {
        Bar(fillBlue, bgBlue, blueRatio);
        Bar(fillOrange, bgOrange, orangeRatio);
    }

    private void Bar(Image? fill, Image? bg, float ratio)
    {
        if (float.IsNaN(ratio)) ratio = 0f;
        if (fill.IsAlive()) fill.FillAmount = Mathf.Clamp01(ratio);
        if (bg.IsAlive()) bg.Color = ratio <= 0f ? noMoneyLeftColor : Color.White;
    }

    /// <summary>The step shortcut: the slider steps round its range, else the shown group steps round its buttons.</summary>
    public void IncreaseVariantShortcut()
    {
        if (World.GetSystem<UISystem>() is { HasKeyboardFocus: true }) return;
        if (sliderIndex != -1 && slider.IsAlive() && slider.GameObject.ActiveInHierarchy)
        {
            float max = slider.maxValue;
            // one past the last value comes back to the first
            slider.Value = max <= 0f ? 0f : (slider.Value + 1f) % (max + 1f);
            return;
        }
        if (channelIndex == -1) return;
        foreach (var g in new[] { channels5, channels3, channelsTimeMove })
        {
            if (!g.IsAlive() || !g.GameObject.ActiveInHierarchy) continue;
            int shown = 0;
            foreach (var b in g.buttons) if (b.IsAlive() && b.GameObject.ActiveSelf) shown++;
            if (shown > 0) g.Select((g.currentSelection + 1) % shown);
            return;
        }
    }
}
