using System.Globalization;

namespace ZV.Platform.UI;

/// <summary>
/// A line of edited text with a caret and a selection (from <see cref="Anchor"/> to <see cref="Caret"/>).
/// Positions are UTF-16 offsets that always fall between whole user-perceived characters (text elements), so
/// moving, deleting and selecting never split a surrogate pair, an accented letter built from combining marks
/// or an emoji sequence.
/// </summary>
public sealed class TextEditState
{
    private string _text = "";

    public TextEditState(int maxLength = 256) { MaxLength = Math.Max(1, maxLength); }

    /// <summary>Longest text kept, in UTF-16 units (typing past it is ignored).</summary>
    public int MaxLength { get; }
    public string Text => _text;
    public int Caret { get; private set; }
    public int Anchor { get; private set; }
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Replaces everything; the caret goes to the end.</summary>
    public void SetText(string text)
    {
        _text = Clip(text ?? "");
        Caret = Anchor = _text.Length;
    }

    /// <summary>Types <paramref name="typed"/> over the selection (or at the caret). False when nothing changed.</summary>
    public bool Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return false;
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var r in typed.EnumerateRunes())
            if (!System.Text.Rune.IsControl(r)) clean.Append(r.ToString());
        if (clean.Length == 0) return false;
        int start = SelectionStart;
        string before = _text[..start], after = _text[SelectionEnd..];
        int room = MaxLength - before.Length - after.Length;
        if (room <= 0) return false;
        var add = clean.ToString();
        if (add.Length > room) add = CutAtElement(add, room);
        if (add.Length == 0) return false;
        _text = before + add + after;
        Caret = Anchor = start + add.Length;
        return true;
    }

    /// <summary>Deletes the selection, else the text element before the caret.</summary>
    public bool Backspace()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret == 0) return false;
        int from = PreviousBoundary(Caret);
        _text = _text.Remove(from, Caret - from);
        Caret = Anchor = from;
        return true;
    }

    /// <summary>Deletes the selection, else the text element after the caret.</summary>
    public bool Delete()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret >= _text.Length) return false;
        int to = NextBoundary(Caret);
        _text = _text.Remove(Caret, to - Caret);
        return true;
    }

    /// <summary>One text element left (−1) or right (+1); with <paramref name="select"/> the selection grows.</summary>
    public void Move(int direction, bool select)
    {
        if (!select && HasSelection)
        {
            // An arrow without Shift collapses the selection at its side.
            Caret = Anchor = direction < 0 ? SelectionStart : SelectionEnd;
            return;
        }
        Caret = direction < 0 ? PreviousBoundary(Caret) : NextBoundary(Caret);
        if (!select) Anchor = Caret;
    }

    public void Home(bool select) { Caret = 0; if (!select) Anchor = 0; }
    public void End(bool select) { Caret = _text.Length; if (!select) Anchor = Caret; }
    public void SelectAll() { Anchor = 0; Caret = _text.Length; }

    private bool DeleteSelection()
    {
        int start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    private int[] Boundaries()
    {
        var b = StringInfo.ParseCombiningCharacters(_text);
        return b;
    }

    private int PreviousBoundary(int at)
    {
        int prev = 0;
        foreach (int b in Boundaries())
        {
            if (b >= at) break;
            prev = b;
        }
        return prev;
    }

    private int NextBoundary(int at)
    {
        foreach (int b in Boundaries())
            if (b > at) return b;
        return _text.Length;
    }

    private string Clip(string text) => text.Length <= MaxLength ? text : CutAtElement(text, MaxLength);

    private static string CutAtElement(string text, int maxLength)
    {
        int keep = 0;
        foreach (int b in StringInfo.ParseCombiningCharacters(text))
        {
            if (b > maxLength) break;
            keep = b;
        }
        // The last element may end exactly at the limit.
        if (text.Length <= maxLength) keep = text.Length;
        return text[..keep];
    }
}
