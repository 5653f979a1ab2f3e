using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// A group of buttons placed one after another, centred, instead of each at a position of its own: a button
/// that is hidden (a replay that cannot be watched) leaves no hole. A row shares its width among the buttons it
/// shows, up to <see cref="MaxWidth"/> each, and gives their labels one size: the largest at which every label
/// fits its button on at most two lines without a word broken.
/// </summary>
[ExecutionOrder(8990)]
public sealed class ButtonRow : Component
{
    public float MaxWidth = 450;
    private bool _vertical;
    private string _key = "";
    private readonly Dictionary<RichText, float> _baseSizes = new();

    /// <summary>A row (or, <paramref name="vertical"/>, a column) of <paramref name="size"/> at <paramref name="anchor"/> of its parent; add the buttons as its children.</summary>
    public static RectTransform Build(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float spacing = 20, bool vertical = false, Vector2? pivot = null)
    {
        var go = UiKit.Child(parent, name);
        var rt = UiKit.Place(go, anchor, offset, size, pivot);
        LayoutGroup group = vertical ? go.AddComponent<VerticalLayoutGroup>() : go.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ControlChildCrossSize = false;
        go.AddComponent<ButtonRow>()._vertical = vertical;
        return rt;
    }

    protected override void Awake() => Fit();
    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    // A column keeps each button's own size and label.
    private void Fit()
    {
        if (_vertical || GetComponent<RectTransform>() is not { } rt || GetComponent<LayoutGroup>() is not { } group) return;
        var children = Transform.Children;
        int shown = 0;
        var key = new System.Text.StringBuilder();
        key.Append(rt.SizeDelta.X).Append('\u0001');
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf) continue;
            shown++;
            key.Append(LabelOf(children[i])?.Text).Append('\u0001');
        }
        if (key.ToString() == _key) return;
        _key = key.ToString();
        if (shown == 0) return;
        float each = MathF.Min(MaxWidth, (rt.SizeDelta.X - group.Spacing * (shown - 1)) / shown);
        float size = float.MaxValue;
        var labels = new List<(RichText label, RectTransform box)>();
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf || children[i].GameObject.GetComponent<RectTransform>() is not { } crt) continue;
            crt.SizeDelta = new Vector2(each, crt.SizeDelta.Y);
            if (LabelOf(children[i]) is not { } label || label.GetComponent<RectTransform>() is not { } lrt) continue;
            if (!_baseSizes.TryGetValue(label, out var baseSize)) _baseSizes[label] = baseSize = label.FontSize;
            // The label is stretched over its button less a margin.
            size = MathF.Min(size, LargestFit(label, baseSize, each + lrt.SizeDelta.X, crt.SizeDelta.Y + lrt.SizeDelta.Y));
            labels.Add((label, lrt));
        }
        if (size == float.MaxValue) return;
        foreach (var (label, _) in labels)
        {
            label.FontSize = size;
            label.MinFontSize = MathF.Min(label.MinFontSize, size);
            label.WordWrap = true;
        }
    }

    private static RichText? LabelOf(Transform button) => button.Find("Label")?.GameObject.GetComponent<RichText>();

    // The largest size from the label's own down to a third of it at which its words fit the width, on at most
    // two lines that fit the height.
    private float LargestFit(RichText label, float baseSize, float width, float height)
    {
        var words = RichTextParser.Strip(label.Text).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (float s = baseSize; s > baseSize / 3; s -= 1)
        {
            int lines = 1;
            float line = 0, space = Width(" ", s);
            bool fits = true;
            foreach (var word in words)
            {
                float w = Width(word, s);
                if (w > width) { fits = false; break; }
                if (line > 0 && line + space + w > width) { lines++; line = w; }
                else line = line > 0 ? line + space + w : w;
            }
            // A little air above and below the lines, clear of the pill's rim.
            if (fits && lines <= 2 && lines * s * label.LineSpacing * 1.15f <= height) return s;
        }
        return baseSize / 3;

        float Width(string text, float s) =>
            World.Services.Get<ITextMeasurer>()?.Width(text, label.Font, label.Bold, s) ?? text.Length * s * 0.6f;
    }
}
