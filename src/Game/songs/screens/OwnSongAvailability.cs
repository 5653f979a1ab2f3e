using ZV.Platform.UI;

namespace ZV.Game.Songs;

/// <summary>
/// An own song whose file cannot be reached now (a USB disk unplugged, a network folder offline) stays in the
/// list, greyed, with the reason, and cannot be picked; when the file is back, so is the song.
/// </summary>
public static class OwnSongAvailability
{
    public const string MissingKey = "SongFileMissing";

    /// <summary>True for an own song on a path that no file answers now.</summary>
    public static bool IsOffline(TrackData data)
    {
        if (data is not { isFromPhone: true, isUri: false } || string.IsNullOrEmpty(data.Song)) return false;
        try { return !File.Exists(data.Song); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Greys the row and says why when its song's file is missing; restores it otherwise.</summary>
    public static void Apply(SongTrackScript item, TrackData data, Func<string, string> text)
    {
        bool offline = IsOffline(data);
        var group = item.GameObject.GetComponent<CanvasGroup>();
        if (group == null && !offline) return;
        group ??= item.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = offline ? 0.45f : 1f;
        if (!offline) return;
        item.SetGenre(text(MissingKey));
        if (item.m_Toggle != null) item.m_Toggle.Interactable = false;
    }
}
