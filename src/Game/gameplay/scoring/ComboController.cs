using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>
/// The combo pop-up. Holds what it shows (sprite, number text, animator triggers); the HUD drawing reads it.
/// The per-language sprites are set by the scene that builds the HUD.
/// </summary>
public class ComboController : BaseBehaviour
{
    public Animator? comboAnimator;
    /// <summary>Text shown beside the grade sprite.</summary>
    public string txtComboCount = "";
    public Sprite?[] sprComboTypes = Array.Empty<Sprite?>();
    public Sprite? sprMiss;
    /// <summary>The sprite the pop-up image shows now (at its native size).</summary>
    public Sprite? imgCombo;
    public string[] langCombos = Array.Empty<string>();
    public string missLangCombo = "";

    public void Show(int value, int comboType)
    {
        imgCombo = comboType >= 0 && comboType < sprComboTypes.Length ? sprComboTypes[comboType] : null;
        comboAnimator?.SetTrigger("Show");
        txtComboCount = NumberText(value);
    }

    public void ShowMiss()
    {
        imgCombo = sprMiss;
        comboAnimator?.SetTrigger("Show");
        txtComboCount = "";
    }

    public void _Reset() => comboAnimator?.SetTrigger("Hide");

    // The texts of combo counts, made once each: a combo grows by one on every hit.
    private string?[]? _numbers;

    private string NumberText(int value)
    {
        const int kept = 2048;
        if ((uint)value >= kept) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _numbers ??= new string?[kept];
        return _numbers[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

