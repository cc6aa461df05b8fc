using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>Shows the value of the slider on its object: (offset + value) × ratio, whole or with two decimals.</summary>
public sealed class SliderTextValue : Component
{
    public Text? value;
    public bool roundToInt;
    public float offset;
    public float ratio = 1f;

    private Slider? slider;

    protected override void Start()
    {
        if (ratio == 0f) ratio = 1f;
        slider = GetComponent<Slider>();
        if (!slider.IsAlive()) return;
        slider.onValueChanged.AddListener(SetValue);
        SetValue(slider.Value);
    }

    protected override void OnDestroy() => slider.OrNull()?.onValueChanged.RemoveListener(SetValue);

    /// <summary>Shows <paramref name="val"/>; whole numbers round halves to the even neighbour.</summary>
    public void SetValue(float val)
    {
        if (!value.IsAlive()) return;
        value.Value = Format(val, offset, ratio, roundToInt);
    }

    /// <summary>The label of a slider value.</summary>
    public static string Format(float val, float offset, float ratio, bool roundToInt)
    {
        float v = (offset + val) * ratio;
        return roundToInt
            ? Mathf.RoundToInt(v).ToString(CultureInfo.InvariantCulture)
            : v.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
