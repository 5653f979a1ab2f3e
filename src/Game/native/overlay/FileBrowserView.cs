/*
 * Browses the file system inside an overlay and hands one chosen audio path to a callback. Build
 * makes a fixed set of row widgets once and leaves the view hidden; Open shows it, subscribes to
 * dropped files and calls ShowFolder, which reads a folder into _entries. Keys, clicks and the
 * wheel change Selected and Top, and Refresh then copies the visible slice of _entries into the
 * rows. Activate either enters a folder through ShowFolder or ends the session through Pick, which
 * closes the view before calling back. Whatever changes _entries, Selected or Top must be followed
 * by Refresh, because the rows hold no state of their own.
 */
using ZV.Platform.UI;

namespace ZV.Game.Native.Overlay;

/// <summary>
/// The in-game file picker: folders and MP3 files of one folder at a time, starting in the music folder.
/// Mouse: click a folder to open it, a song to pick it, the wheel to scroll. Keys: arrows, Page Up/Down,
/// Enter, Backspace (parent folder), Escape (cancel). A file dropped on the window while it is open is picked.
/// </summary>
public sealed class FileBrowserView : Component, IScrollHandler
{
    public const int VisibleRows = 11;
    /// <summary>
    /// Caps the listing, and with it the number of subfolders probed by CanRead for one folder.
    /// </summary>
    public const int MaxEntries = 5000;
    private const float RowHeight = 96;

    /// <summary>
    /// Readable comes from a probe for folders; for files it is set to true without opening them.
    /// </summary>
    public sealed record Entry(string Name, string Path, bool IsFolder, bool Readable);

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// These four arrays run in parallel and are indexed by screen row, not by entry: row r shows
    /// entry Top + r.
    /// </summary>
    private Image[] _rows = Array.Empty<Image>();
    private Text[] _rowLabels = Array.Empty<Text>();
    private Image[] _rowIcons = Array.Empty<Image>();
    private Text[] _rowKinds = Array.Empty<Text>();
    private Text _title = null!, _path = null!, _status = null!, _upLabel = null!, _cancelLabel = null!;
    private RectTransform _panel = null!;
    private Action<string>? _onPick;
    /// <summary>
    /// Kept from Open to Close so that the handler is removed from the same object it was added to.
    /// </summary>
    private ZV.Platform.SystemPorts.DroppedFiles? _drops;

    public string Folder { get; private set; } = "";
    public IReadOnlyList<Entry> Entries => _entries;
    public int Selected { get; private set; }
    /// <summary>
    /// Index of the entry on the first row. Move and OnScroll keep Selected within Top to Top +
    /// VisibleRows - 1.
    /// </summary>
    public int Top { get; private set; }
    public bool IsOpen => GameObject.ActiveSelf;
    /// <summary>Why the current folder shows nothing, or "".</summary>
    public string Status => _status.Text;

    public static FileBrowserView Build(GameObject canvas)
    {
        var go = canvas.CreateChild("FileBrowser");
        OverlayKit.Rect(go).Stretch();
        var dim = go.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.62f); // also stops clicks reaching the screen below
        var view = go.AddComponent<FileBrowserView>();

        var panel = OverlayKit.Panel(go, "Panel", OverlayKit.PanelColor);
        view._panel = OverlayKit.Rect(panel.GameObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1560));
        var p = panel.GameObject;

        view._title = OverlayKit.Label(p, "Title", "Add a song", 60, OverlayKit.TextColor, TextAnchor.MiddleCenter);
        view._title.Bold = true;
        OverlayKit.Rect(view._title.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 80), new Vector2(0.5f, 1));
        view._path = OverlayKit.Label(p, "Path", "", 32, OverlayKit.DimText, TextAnchor.MiddleCenter);
        OverlayKit.Rect(view._path.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(900, 50), new Vector2(0.5f, 1));

        view._rows = new Image[VisibleRows];
        view._rowLabels = new Text[VisibleRows];
        view._rowIcons = new Image[VisibleRows];
        view._rowKinds = new Text[VisibleRows];
        for (int i = 0; i < VisibleRows; i++)
        {
            // A copy per pass is needed because the lambda captures the variable, not its value;
            // with i itself, each row would report 11 after the loop.
            int row = i;
            var r = OverlayKit.Panel(p, "Row" + i, OverlayKit.RowColor, rounded: false);
            // Rows hang from the panel's top edge, 102 units apart: row 0 starts 200 down and row
            // 10 starts 1220 down and ends at 1316, above the two buttons, whose tops are 1390
            // down at the full height of 1560.
            OverlayKit.Rect(r.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -200 - i * (RowHeight + 6)), new Vector2(900, RowHeight), new Vector2(0.5f, 1));
            var b = r.GameObject.AddComponent<Button>();
            b.TargetGraphic = r;
            b.OnClick.AddListener(() => view.ClickRow(row));
            var icon = OverlayKit.Panel(r.GameObject, "Icon", OverlayKit.FolderColor);
            // Leaves the row's own image as the target for a click on the icon.
            icon.RaycastTarget = false;
            OverlayKit.Rect(icon.GameObject).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
            var label = OverlayKit.Label(r.GameObject, "Name", "", 40, OverlayKit.TextColor);
            OverlayKit.Rect(label.GameObject).Place(new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(680, RowHeight), new Vector2(0, 0.5f));
            var kind = OverlayKit.Label(r.GameObject, "Kind", "", 32, OverlayKit.DimText, TextAnchor.MiddleRight);
            OverlayKit.Rect(kind.GameObject).Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(120, RowHeight), new Vector2(1, 0.5f));
            view._rowKinds[i] = kind;
            view._rows[i] = r;
            view._rowLabels[i] = label;
            view._rowIcons[i] = icon;
        }
        view._status = OverlayKit.Label(p, "Status", "", 40, OverlayKit.DimText, TextAnchor.MiddleCenter);
        view._status.WordWrap = true;
        OverlayKit.Rect(view._status.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(860, 200), new Vector2(0.5f, 1));

        var up = OverlayKit.Button(p, "Up", "Up", OverlayKit.TextColor, view.GoUp);
        OverlayKit.Rect(up.GameObject).Place(new Vector2(0.5f, 0), new Vector2(-230, 50), new Vector2(400, 120), new Vector2(0.5f, 0));
        var cancel = OverlayKit.Button(p, "Cancel", "Cancel", OverlayKit.TextColor, view.Cancel);
        view._upLabel = up.GameObject.GetComponentInChildren<Text>()!;
        view._cancelLabel = cancel.GameObject.GetComponentInChildren<Text>()!;
        OverlayKit.Rect(cancel.GameObject).Place(new Vector2(0.5f, 0), new Vector2(230, 50), new Vector2(400, 120), new Vector2(0.5f, 0));
        go.SetActive(false);
        return view;
    }

    /// <summary>Opens at <paramref name="folder"/> (the home folder when it does not exist); a pick calls back once with the file's path.</summary>
    public void Open(string folder, Action<string> onPick)
    {
        _onPick = onPick;
        GameObject.SetActive(true);
        // The service may be absent; the browser then works without drops, and Close skips the
        // unsubscribing.
        _drops = World.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>();
        if (_drops != null) _drops.Dropped += OnDropped;
        var start = Directory.Exists(folder) ? folder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The home folder lookup can return an empty string, so the root is the last resort.
        ShowFolder(string.IsNullOrEmpty(start) ? "/" : start);
    }

    public void Cancel() => Close();

    /// <summary>
    /// Shared end of a cancel and a pick. Dropping the callback here means a cancelled session
    /// never reports a path.
    /// </summary>
    private void Close()
    {
        if (_drops != null) _drops.Dropped -= OnDropped;
        _drops = null;
        _onPick = null;
        GameObject.SetActive(false);
    }

    private void Pick(string path)
    {
        // The callback is saved first because Close clears _onPick. Closing before the call also
        // lets the callback open the browser again without its new state being wiped.
        var cb = _onPick;
        Close();
        World.Log.Info("File picked: " + path);
        cb?.Invoke(path);
    }

    private void OnDropped(IReadOnlyList<string> paths)
    {
        // The first path that has an audio extension and exists wins, and the rest of the drop is
        // ignored. With no match the browser stays open and shows the message.
        var song = paths.FirstOrDefault(p => AudioFileTypes.HasAudioExtension(p) && File.Exists(p));
        if (song != null) Pick(Path.GetFullPath(song));
        else _status.Text = OverlayKit.Text(World, "FileBrowserOnlyMp3", "Only audio files (MP3, FLAC, M4A, Ogg, Opus, WAV, WMA) can be added.");
    }

    public void GoUp()
    {
        // Trimming matters because GetDirectoryName only strips a trailing separator: "/a/b/"
        // would give "/a/b", the same folder, while the trimmed "/a/b" gives "/a". At the root the
        // result is null and the view stays where it is.
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder));
        if (!string.IsNullOrEmpty(parent)) ShowFolder(parent);
    }

    public void ShowFolder(string folder)
    {
        // An absolute path lets GoUp walk all the way to the root. It is set before the read, so a
        // folder that cannot be read still becomes the current one and GoUp can leave it.
        Folder = Path.GetFullPath(folder);
        _entries.Clear();
        _status.Text = "";
        Selected = 0;
        Top = 0;
        try
        {
            var dir = new DirectoryInfo(Folder);
            foreach (var e in dir.EnumerateFileSystemInfos())
            {
                // Names with a leading dot are skipped before CanRead, so hidden folders are not
                // probed.
                if (e.Name.StartsWith('.')) continue;
                if (e is DirectoryInfo d) _entries.Add(new Entry(d.Name, d.FullName, true, CanRead(d)));
                else if (AudioFileTypes.HasAudioExtension(e.Name)) _entries.Add(new Entry(e.Name, e.FullName, false, true));
                // The limit applies before sorting, so a larger folder keeps the first 5000
                // matches in the order the system returns them, not the first 5000 by name.
                if (_entries.Count >= MaxEntries) break;
            }
            // Folders come before files, and each group is ordered by name without regard to case:
            // "b.mp3", folder "Zoo", "A.mp3" becomes "Zoo", "A.mp3", "b.mp3".
            _entries.Sort((a, b) => a.IsFolder != b.IsFolder ? (a.IsFolder ? -1 : 1) : string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            if (_entries.Count == 0) _status.Text = OverlayKit.Text(World, "FileBrowserEmpty", "No folders or audio files here.");
            else if (_entries.Count >= MaxEntries) World.Log.Info("File browser: only the first " + MaxEntries + " entries of " + Folder + " are listed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _status.Text = OverlayKit.Text(World, "FileBrowserUnreadable", "This folder cannot be read.");
            World.Log.Info("File browser: cannot read " + Folder + ": " + e.Message);
        }
        // Runs after a failed read too, so the rows of the previous folder do not stay on screen.
        Refresh();
    }

    /// <summary>
    /// Tests access by asking for the first item. The result of MoveNext is ignored, so an empty
    /// folder counts as readable and only an access or I/O error gives false.
    /// </summary>
    private static bool CanRead(DirectoryInfo d)
    {
        try
        {
            using var e = d.EnumerateFileSystemInfos().GetEnumerator();
            e.MoveNext();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return false; }
    }

    private void ClickRow(int row)
    {
        // Converts a screen row to an entry index: with Top at 20, row 3 is entry 23.
        int i = Top + row;
        if (i >= _entries.Count) return;
        Selected = i;
        Activate();
    }

    /// <summary>Opens the selected folder or picks the selected song.</summary>
    public void Activate()
    {
        // Also covers an empty folder, where Selected is 0 and the count is 0.
        if (Selected < 0 || Selected >= _entries.Count) return;
        var e = _entries[Selected];
        if (!e.Readable) { _status.Text = ""; return; }
        if (e.IsFolder) ShowFolder(e.Path);
        else Pick(e.Path);
    }

    /// <summary>
    /// Moves the selection, stopping at both ends, and scrolls just far enough to show it. With Top
    /// 0 and entry 10 selected, Move(1) selects 11, which is past the last row, so Top becomes 11 -
    /// 11 + 1 = 1.
    /// </summary>
    public void Move(int delta)
    {
        if (_entries.Count == 0) return;
        Selected = Math.Clamp(Selected + delta, 0, _entries.Count - 1);
        if (Selected < Top) Top = Selected;
        if (Selected >= Top + VisibleRows) Top = Selected - VisibleRows + 1;
        Refresh();
    }

    public void OnScroll(float delta)
    {
        // Highest Top that still fills the rows: 30 entries give 19, and 11 or fewer give 0, so a
        // short list does not scroll.
        int max = Math.Max(0, _entries.Count - VisibleRows);
        Top = Math.Clamp(Top - (int)MathF.Round(delta * 3), 0, max);
        // Pulls the selection along so it stays visible. In a list of 30 with entry 0 selected, a
        // delta of -1 moves Top from 0 to 3 and the selection to 3.
        Selected = Math.Clamp(Selected, Top, Math.Min(_entries.Count - 1, Top + VisibleRows - 1));
        Refresh();
    }

    protected override void Update()
    {
        var input = Input;
        if (input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        if (input.GetKeyDown(Key.Down)) Move(1);
        if (input.GetKeyDown(Key.Up)) Move(-1);
        if (input.GetKeyDown(Key.PageDown)) Move(VisibleRows);
        if (input.GetKeyDown(Key.PageUp)) Move(-VisibleRows);
        // A step of the whole count overshoots from any position, and Move clamps it to the first
        // or last entry.
        if (input.GetKeyDown(Key.Home)) Move(-_entries.Count);
        if (input.GetKeyDown(Key.End)) Move(_entries.Count);
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Left)) GoUp();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Right)) Activate();
        // Its own row selection answers these keys; the focus navigation leaves them alone.
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter }) input.Use(k);
    }

    protected override void LateUpdate()
    {
        // Fit the panel to narrow windows.
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RootRect;
        // Caps the panel at its built size and leaves 20 units free at each side and 40 above and
        // below: a canvas 800 wide gives a panel of 760. Recomputing it here follows window
        // resizing without an event.
        _panel.SizeDelta = new Vector2(MathF.Min(1000, root.Width - 40), MathF.Min(1560, root.Height - 80));
    }

    private void Refresh()
    {
        // The captions are looked up on each redraw; the English words given in Build are only
        // initial text.
        _title.Text = OverlayKit.Text(World, "AddSong", "Add a song");
        _upLabel.Text = OverlayKit.Text(World, "FolderUp", "Up");
        _cancelLabel.Text = OverlayKit.Text(World, "Cancel", "Cancel");
        _path.Text = OverlayKit.ShortenPath(Folder, 48);
        for (int r = 0; r < _rows.Length; r++)
        {
            int i = Top + r;
            bool used = i < _entries.Count;
            _rows[r].GameObject.SetActive(used);
            // A row past the end of the list is hidden and keeps its old content, which is
            // overwritten before it is shown again.
            if (!used) continue;
            var e = _entries[i];
            _rows[r].Color = i == Selected ? OverlayKit.RowSelected : OverlayKit.RowColor;
            _rowIcons[r].Color = e.IsFolder ? OverlayKit.FolderColor : OverlayKit.SongColor;
            var name = OverlayKit.Shorten(e.Name, 30);
            // An unreadable folder's name gets the tighter limit, 20 instead of 30, to leave room
            // for the suffix.
            _rowLabels[r].Text = e.Readable ? name : OverlayKit.Shorten(e.Name, 20) + "  (cannot be read)";
            _rowLabels[r].Color = e.Readable ? OverlayKit.TextColor : OverlayKit.DimText;
            _rowKinds[r].Text = e.IsFolder ? (e.Readable ? ">" : "") : "MP3";
        }
    }
}
