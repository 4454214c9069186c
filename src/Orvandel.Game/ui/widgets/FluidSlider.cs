using System.Globalization;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>A slider (on an object with a <see cref="Slider"/>) that reports the start and end of a drag with the pointer's data.</summary>
public sealed class FluidSlider : Component, IBeginDragHandler, IEndDragHandler
{
    Slider? slider;
    FluidText? text;

    public UiEvent<PointerEventData> OnDragBegin { get; private set; } = new();

    public UiEvent<PointerEventData> OnDragEnd { get; private set; } = new();

    public Slider Slider => slider ??= GameObject.GetComponent<Slider>() ?? GameObject.AddComponent<Slider>()!;

    /// <summary>The first <see cref="FluidText"/> in the slider and its children, or none.</summary>
    public FluidText? Text => text ??= GameObject.GetComponentInChildren<FluidText>(includeInactive: true);

    public void OnBeginDrag(PointerEventData data) => OnDragBegin.Invoke(data);

    public void OnEndDrag(PointerEventData data) => OnDragEnd.Invoke(data);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        slider = null;
        text = null;
        OnDragBegin = new UiEvent<PointerEventData>();
        OnDragEnd = new UiEvent<PointerEventData>();
    }
}

/// <summary>
/// A range picked with two sliders over the same scale: the low handle stays at least one below the high one and
/// the high one at least one above the low one (a handle pushed past is put back at the limit), a fill spans the
/// range, each handle's label shows its value as a whole number, and its popup text shows while it is dragged.
/// </summary>
public sealed class FluidTwoPointSlider : Component
{
    float minSliderMaxValue, maxSliderMinValue;
    Action<float>? onMin, onMax;
    Action<PointerEventData>? minBegin, minEnd, maxBegin, maxEnd;
    bool listening;

    public FluidSlider? MinSlider { get; set; }

    public FluidSlider? MaxSlider { get; set; }

    public FluidText? MinSliderPopupText { get; set; }

    public FluidText? MaxSliderPopupText { get; set; }

    public FluidImage? Fill { get; set; }

    /// <summary>Added to the fill so the bar reaches under both handles.</summary>
    public float FillGapDistance { get; set; }

    public float SliderRangeMinValue => MinSlider?.Slider.Value ?? 0f;

    public float SliderRangeMaxValue => MaxSlider?.Slider.Value ?? 0f;

    /// <summary>The highest value the low handle may take now.</summary>
    public float MinSliderMaxValue => minSliderMaxValue;

    /// <summary>The lowest value the high handle may take now.</summary>
    public float MaxSliderMinValue => maxSliderMinValue;

    /// <summary>The fill of a range: its share of the high slider's scale plus the gap.</summary>
    public static float FillAmountFor(float low, float high, float min, float max, float gap) =>
        max > min ? (high - low) / (max - min) + gap : gap;

    public void OnMinSliderDrag(float value)
    {
        if (MinSlider == null)
            return;
        if (value > minSliderMaxValue)
        {
            // The slider reports again with the limit, which lands in the branch below.
            MinSlider.Slider.Value = minSliderMaxValue;
            return;
        }

        maxSliderMinValue = value + 1f;
        ResizeFill();
        Write(MinSlider.Text, value);
        Write(MinSliderPopupText, value);
    }

    public void OnMaxSliderDrag(float value)
    {
        if (MaxSlider == null)
            return;
        if (value < maxSliderMinValue)
        {
            MaxSlider.Slider.Value = maxSliderMinValue;
            return;
        }

        minSliderMaxValue = value - 1f;
        ResizeFill();
        Write(MaxSlider.Text, value);
        Write(MaxSliderPopupText, value);
    }

    void ResizeFill()
    {
        if (Fill == null || MaxSlider == null)
            return;
        var high = MaxSlider.Slider;
        Fill.Image.FillAmount = FillAmountFor(SliderRangeMinValue, high.Value, high.MinValue, high.MaxValue, FillGapDistance);
    }

    static void Write(FluidText? label, float value)
    {
        if (label != null)
            label.Text = ((int)value).ToString(CultureInfo.InvariantCulture);
    }

    static void ShowPopup(FluidText? popup, bool show) => popup?.GameObject.Parent?.SetActive(show);

    protected override void OnEnabled()
    {
        if (MinSlider == null || MaxSlider == null)
            return;
        minSliderMaxValue = MaxSlider.Slider.Value - 1f;
        maxSliderMinValue = MinSlider.Slider.Value + 1f;
        onMin ??= OnMinSliderDrag;
        onMax ??= OnMaxSliderDrag;
        minBegin ??= _ => ShowPopup(MinSliderPopupText, true);
        minEnd ??= _ => ShowPopup(MinSliderPopupText, false);
        maxBegin ??= _ => ShowPopup(MaxSliderPopupText, true);
        maxEnd ??= _ => ShowPopup(MaxSliderPopupText, false);
        MinSlider.Slider.OnValueChanged.AddListener(onMin);
        MaxSlider.Slider.OnValueChanged.AddListener(onMax);
        MinSlider.OnDragBegin.AddListener(minBegin);
        MinSlider.OnDragEnd.AddListener(minEnd);
        MaxSlider.OnDragBegin.AddListener(maxBegin);
        MaxSlider.OnDragEnd.AddListener(maxEnd);
        listening = true;
        Write(MinSlider.Text, MinSlider.Slider.Value);
        Write(MaxSlider.Text, MaxSlider.Slider.Value);
        ResizeFill();
    }

    protected override void OnDisabled()
    {
        if (!listening || MinSlider == null || MaxSlider == null)
            return;
        listening = false;
        MinSlider.Slider.OnValueChanged.RemoveListener(onMin!);
        MaxSlider.Slider.OnValueChanged.RemoveListener(onMax!);
        MinSlider.OnDragBegin.RemoveListener(minBegin!);
        MinSlider.OnDragEnd.RemoveListener(minEnd!);
        MaxSlider.OnDragBegin.RemoveListener(maxBegin!);
        MaxSlider.OnDragEnd.RemoveListener(maxEnd!);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        onMin = onMax = null;
        minBegin = minEnd = maxBegin = maxEnd = null;
        listening = false;
    }
}

/// <summary>A scrollbar of the interface (a distinct kind for templates), on an object with a <see cref="Scrollbar"/>.</summary>
public sealed class FluidScrollbar : Component
{
    public Scrollbar? Scrollbar => GameObject.GetComponent<Scrollbar>();
}

/// <summary>A drop-down list of the interface (a distinct kind for templates), on an object with a <see cref="Dropdown"/>.</summary>
public sealed class FluidDropdown : Component
{
    public Dropdown? Dropdown => GameObject.GetComponent<Dropdown>();
}
