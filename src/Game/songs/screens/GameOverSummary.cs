using System.Globalization;

namespace ZV.Game.Songs;

/// <summary>The game-over screen's account of the run: how far it got, its score and its hits.</summary>
public static class GameOverSummary
{
    public static string Text(ZV.Game.Gameplay.RunSummary? run, Func<string, string> t)
    {
        if (run == null) return "";
        var inv = CultureInfo.InvariantCulture;
        int notes = run.NotesHit + run.NotesMissed;
        return string.Format(inv, t("GameOverReached"), run.ProgressPercent) + "\n"
            + t("Score") + ": " + run.Score.ToString("N0", inv) + "   "
            + string.Format(inv, t("GameOverHits"), run.NotesHit, notes);
    }
}
