/*
 * Describes a song as data: a style, its sections and a flat list of timed events, plus the clock
 * that turns bars and steps into seconds and samples. A bar is 16 steps, four to a beat. TimeOf
 * and Duration share LeadIn and StepSeconds, so the event grid and the buffer length move together
 * when the tempo changes.
 */
namespace ZV.ContentForge.Music;

public enum Inst { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Tom, Bass, Chord, Arp, Lead }

public enum SectionKind { Intro, Verse, Chorus, Bridge, Outro }

[Flags]
public enum EvFlags
{
    None = 0,
    Accent = 1,
    Run = 2,
    PhraseStart = 4,
    Fill = 8,
    SectionStart = 16,
    FinalHit = 32,
}

public enum Groove { Rock, Punk, Metal, Synthwave, Funk, House, Ballad, Chip, Reggae, Dnb }
public enum BassStyle { Eighths, Octaves, Funk, Half, Reggae, Offbeat, Sub }
public enum ChordStyle { Pad, Power, Stabs, Skank, Keys }
public enum LeadStyle { Saw, Square, Pluck, CleanPluck, Bell }

/// <summary>One rendered sound: the synthesiser starts it exactly at <see cref="Time"/> (a whole sample).</summary>
public sealed record Ev(double Time, double Dur, Inst Inst, int Pitch, float Vel, SectionKind Section, int Bar, int Step, EvFlags Flags)
{
    /// <summary>
    /// True when any bit of f is set, so Has(None) is false and a combined mask matches on a single
    /// shared bit.
    /// </summary>
    public bool Has(EvFlags f) => (Flags & f) != 0;
}

public sealed record SectionSpan(SectionKind Kind, int StartBar, int Bars);

/// <summary>What makes one catalog song itself: tempo, key, harmony and the instruments that play it.</summary>
public sealed record SongStyle(
    string Code, string Title, string Genre, double Bpm, int Root, int[] Scale,
    int[] VerseProg, int[] ChorusProg, int[] BridgeProg,
    Groove Groove, BassStyle Bass, ChordStyle Chords, LeadStyle Lead, bool Arp,
    int Price, int RewardCoins, bool UnlockWithAd);

public sealed class Composition
{
    public const int SampleRate = 44100;
    public const double LeadIn = 1.0;
    public const double Tail = 3.0;

    public required SongStyle Style { get; init; }
    public required List<SectionSpan> Sections { get; init; }
    public required List<Ev> Events { get; init; }
    public double StepSeconds => 60.0 / Style.Bpm / 4;
    public double BarSeconds => StepSeconds * 16;
    public int TotalBars => Sections.Sum(s => s.Bars);
    public double Duration => LeadIn + TotalBars * BarSeconds + Tail;
    public int TotalSamples => (int)Math.Ceiling(Duration * SampleRate);

    /// <summary>
    /// At 120 BPM a step lasts 0.125 s, so bar 1 step 4 falls at 1 + 20 * 0.125 = 3.5 s, which is
    /// sample 154350.
    /// </summary>
    public double TimeOf(int bar, int step) => Snap(LeadIn + (bar * 16 + step) * StepSeconds);

    public static double Snap(double t) => Math.Round(t * SampleRate) / SampleRate;
}
