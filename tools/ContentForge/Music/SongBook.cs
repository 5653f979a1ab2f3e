/*
 * Holds the fixed song catalog as static data, together with the rule that turns a song's position
 * in it into a seed. The build pairs each entry with its index, asks SeedFor for the seed, and
 * passes style and seed to the composer. Position therefore matters: moving an entry changes its
 * seed, while appending one leaves the other seeds alone.
 */
namespace ZV.ContentForge.Music;

/// <summary>The built-in catalog: ten songs, each its own style and tempo.</summary>
public static class SongBook
{
    /// <summary>
    /// The scale tables list semitones above the root, ascending within one octave, so index 2 is 4
    /// in Major but 3 in Minor.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    private static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    /// <summary>
    /// Codes must stay unique, since the build uses them as folder and file names and as the values
    /// matched by --only.
    /// </summary>
    public static readonly SongStyle[] All =
    {
        new("s01", "Neon Highway", "Synthwave", 108, 57, Minor, new[] { 0, 5, 2, 6 }, new[] { 5, 6, 0, 0 }, new[] { 3, 4, 5, 6 },
            Groove.Synthwave, BassStyle.Octaves, ChordStyle.Pad, LeadStyle.Saw, true, 0, 20, false),
        new("s02", "Backyard Anthem", "Pop Rock", 126, 55, Major, new[] { 0, 4, 5, 3 }, new[] { 3, 0, 4, 5 }, new[] { 5, 3, 0, 4 },
            Groove.Rock, BassStyle.Eighths, ChordStyle.Power, LeadStyle.Pluck, false, 0, 20, false),
        new("s03", "Quiet Harbor", "Ballad", 82, 50, Major, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 0, 5 }, new[] { 5, 2, 3, 4 },
            Groove.Ballad, BassStyle.Half, ChordStyle.Keys, LeadStyle.Bell, false, 0, 20, false),
        new("s04", "Red Line Rush", "Punk", 174, 52, Major, new[] { 0, 3, 4, 3 }, new[] { 0, 4, 5, 3 }, new[] { 5, 4, 3, 4 },
            Groove.Punk, BassStyle.Eighths, ChordStyle.Power, LeadStyle.Pluck, false, 150, 30, true),
        new("s05", "Velvet Strut", "Funk", 104, 52, Dorian, new[] { 0, 0, 3, 3 }, new[] { 3, 4, 0, 0 }, new[] { 5, 4, 3, 1 },
            Groove.Funk, BassStyle.Funk, ChordStyle.Stabs, LeadStyle.Saw, false, 200, 30, true),
        new("s06", "Iron Tide", "Metal", 152, 52, Minor, new[] { 0, 0, 5, 6 }, new[] { 5, 6, 0, 0 }, new[] { 3, 3, 4, 4 },
            Groove.Metal, BassStyle.Eighths, ChordStyle.Power, LeadStyle.Pluck, false, 300, 40, false),
        new("s07", "Pixel Parade", "Chiptune", 140, 48, Major, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 2, 5 }, new[] { 5, 4, 3, 4 },
            Groove.Chip, BassStyle.Octaves, ChordStyle.Stabs, LeadStyle.Square, true, 250, 35, true),
        new("s08", "Midnight Floor", "House", 124, 53, Minor, new[] { 0, 5, 3, 4 }, new[] { 5, 3, 0, 4 }, new[] { 3, 3, 5, 5 },
            Groove.House, BassStyle.Offbeat, ChordStyle.Stabs, LeadStyle.Saw, false, 350, 40, false),
        new("s09", "Island Time", "Reggae", 92, 55, Mixolydian, new[] { 0, 3, 0, 6 }, new[] { 3, 0, 6, 0 }, new[] { 5, 3, 6, 4 },
            Groove.Reggae, BassStyle.Reggae, ChordStyle.Skank, LeadStyle.CleanPluck, false, 400, 45, true),
        new("s10", "Starfall Run", "Drum and Bass", 172, 50, Minor, new[] { 0, 5, 2, 6 }, new[] { 5, 6, 2, 4 }, new[] { 3, 5, 6, 6 },
            Groove.Dnb, BassStyle.Sub, ChordStyle.Pad, LeadStyle.Saw, false, 500, 50, false),
    };

    /// <summary>
    /// Gives each song its own seed: base 7 yields 7001 for index 0 and 7010 for index 9.
    /// Neighbouring bases do not overlap while the catalog has at most 1000 entries.
    /// </summary>
    public static ulong SeedFor(int baseSeed, int index) => (ulong)baseSeed * 1000UL + (ulong)index + 1;
}
