using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// The end of the own-song list: the files the last search could not use, each with the reason (unsupported codec, too short,
/// unreadable), so they do not silently vanish.
/// </summary>
public static class UnusableSongsFooter
{
    public const string Name = "UnusableFiles";
    private const float LineHeight = 52;
    private const int MaxLines = 50;

    public static void Show(SongListControllerTemp list, IReadOnlyList<UnusableSong> files, Func<string, string> text)
    {
        var parent = list.SongListTracksParent ?? list.Transform;
        var footer = parent.Find(Name)?.GameObject;
        if (files.Count == 0)
        {
            footer?.SetActive(false);
            return;
        }
        if (footer == null)
        {
            footer = UiKit.Child(parent, Name);
            // Plain text: a file name is shown as it is, never read as markup.
            var label = footer.AddComponent<Text>();
            label.FontSize = 38;
            label.Alignment = TextAnchor.UpperLeft;
            label.Color = new Color(1, 1, 1, 0.7f);
            label.RaycastTarget = false;
        }
        footer.SetActive(true);
        var lines = new List<string> { text("UnusableFilesHeader") };
        foreach (var f in files.Take(MaxLines))
            lines.Add(System.IO.Path.GetFileName(f.Path) + ": " + text(f.ReasonKey).Replace("{0}", f.Value, StringComparison.Ordinal));
        if (files.Count > MaxLines) lines.Add("... +" + (files.Count - MaxLines));
        footer.GetComponent<Text>()!.Text = string.Join("\n", lines);
        footer.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 20 + LineHeight * lines.Count);
        footer.Transform.SetAsLastSibling();
    }
}
