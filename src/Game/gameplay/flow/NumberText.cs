using System.Globalization;

namespace ZV.Game.Gameplay;

/// <summary>
/// The text of a number a HUD label shows, remade only when the number changes or the label no longer holds the
/// text made last (someone else wrote it), so a value reported every frame costs no new string.
/// </summary>
internal struct NumberText
{
    private string? _made;
    private int _value;

    public string Format(string shown, int value, string? suffix)
    {
        if (_made != null && value == _value && ReferenceEquals(shown, _made)) return _made;
        _value = value;
        _made = suffix == null ? value.ToString(CultureInfo.InvariantCulture) : string.Concat(value.ToString(CultureInfo.InvariantCulture), suffix);
        return _made;
    }
}
