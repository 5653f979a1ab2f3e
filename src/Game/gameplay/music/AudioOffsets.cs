using ZV.Game.Songs;
using ZV.Platform.Audio;

namespace ZV.Game.Gameplay;

/// <summary>
/// The audio offsets in force: the global one in the stored setting "audio_offset_ms" and a song's own one in
/// its saved record, added together. Positive values play the music earlier against the notes.
/// </summary>
public static class AudioOffsets
{
    /// <summary>Offsets beyond this many milliseconds either way are taken as this (no sound system is that late).</summary>
    public const int LimitMs = 500;

    public static int Clamp(int ms) => Math.Clamp(ms, -LimitMs, LimitMs);

    public static int GlobalMs(World world) => Clamp(world.Settings.GetInt(AudioMixer.OffsetSettingKey, 0));

    public static void SetGlobalMs(World world, int ms)
    {
        world.Settings.SetInt(AudioMixer.OffsetSettingKey, Clamp(ms));
        world.Settings.Save();
    }

    public static int SongMs(PlaylistTrackData? track) => track == null ? 0 : Clamp(track.SongInfoPersisted.AudioOffsetMs);

    /// <summary>Stores a song's own offset with its saved record.</summary>
    public static void SetSongMs(PlaylistTrackData track, int ms)
    {
        ArgumentNullException.ThrowIfNull(track);
        track.SongInfoPersisted.AudioOffsetMs = Clamp(ms);
        track.Save();
    }

    /// <summary>"+25 ms", "0 ms", "-12 ms" (with the language's unit when given).</summary>
    public static string Format(int ms, string unit = "ms") => (ms > 0 ? "+" : "") + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + unit;
}
