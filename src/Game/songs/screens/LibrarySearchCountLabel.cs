using System.Globalization;
using ZV.Game.Native.Library;
using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// On the song list's loading panel: while the device search runs in the background, how many songs it has
/// found so far ("Searching... 1,234 songs"); otherwise the panel's own text.
/// </summary>
public sealed class LibrarySearchCountLabel : BaseBehaviour
{
    private RichText? _text;
    private string? _idle;
    private int _shown = -1;

    protected override void Start() => _text = GetComponent<RichText>();

    protected override void Update()
    {
        if (_text == null) return;
        var progress = World.Services.Get<LibrarySearchProgress>();
        if (progress is not { Running: true })
        {
            if (_idle != null) _text.Text = _idle;
            _idle = null;
            _shown = -1;
            return;
        }
        _idle ??= _text.Text;
        int n = progress.FilesFound;
        if (n == _shown) return;
        _shown = n;
        var format = m_localizationManager?.GetText("LibrarySearching") ?? "LibrarySearching";
        _text.Text = format.Replace("{0}", n.ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
