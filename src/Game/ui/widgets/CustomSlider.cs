namespace ZV.Game.UI;

/// <summary>What a slider widget shows: a value from 0 to 1.</summary>
public interface ISliderView
{
    float Value { get; set; }
}

/// <summary>A bare slider value for scenes without a drawn slider (headless play, tests).</summary>
public class SliderValue : Component, ISliderView
{
    public float Value { get; set; }
}

/// <summary>A slider that eases towards a target percentage; frozen while the game's time scale is 0.</summary>
public class CustomSlider : Component
{
    public ISliderView? slider;
    public float currentValue;
    public float targetValue;
    public float speed = 5f;
    public bool isUpdate;

    protected override void Awake() => slider ??= GetComponent<ISliderView>();

    /// <summary>Targets <paramref name="value"/> percent (negative values target 0).</summary>
    public void SetValue(int value)
    {
        currentValue = slider?.Value ?? currentValue;
        targetValue = Math.Max(value, 0) / 100f;
    }

    public void PrepareForStart()
    {
        if (slider != null) slider.Value = 1;
        currentValue = 1;
    }

    public void Continue() => isUpdate = true;
    public void Stop() => isUpdate = false;

    /// <summary>Shows a value at once (the countdown's bar fill).</summary>
    public void ShowValue(float value)
    {
        currentValue = value;
        if (slider != null) slider.Value = value;
    }

    protected override void Update()
    {
        if (!isUpdate) return;
        float t = Math.Clamp(Clock.UnscaledDeltaTime * speed * Clock.TimeScale, 0f, 1f);
        currentValue += (targetValue - currentValue) * t;
        if (slider != null) slider.Value = currentValue;
    }
}
