/*
 * Tests the autoplay harness, which steps through the songs at each of three difficulties. The
 * first test calls Advance directly on a list of four empty entries and compares the index pairs.
 * The second runs the whole app and loads the win scene by hand, so that scene changes drive the
 * harness, then checks the selected track and the saved difficulty.
 */
using ZV.Game.Framework;
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Platform;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests don't overlap with
/// others under the same name.
/// </summary>
[Collection(ProgramCollection.Name)]
public class AutoplayHarnessTests
{
    [Fact]
    public void Four_songs_are_played_at_three_difficulties_then_it_stops()
    {
        using var host = new HeadlessHost();
        var h = AutoPlayLoaderController.Create(host.World);
        // Only the length of the list steps the harness.
        h.m_classicTracksList = new List<PlaylistTrackData>(new PlaylistTrackData[4]);
        // Starts with the current pair, because Advance moves on before the loop reads the
        // indices. The list grows to 3 x 4 = 12 pairs, from (0, 0) through (0, 3) and (1, 0) to
        // (2, 3).
        var seen = new List<(int diff, int song)> { (h.m_diffIndex, h.m_songIndex) };
        while (h.Advance()) seen.Add((h.m_diffIndex, h.m_songIndex));
        var expected = new List<(int, int)>();
        for (int d = 0; d < 3; d++) for (int s = 0; s < 4; s++) expected.Add((d, s));
        Assert.Equal(expected, seen);
        Assert.True(h.Finished);
        Assert.False(h.Advance());
    }

    [Fact]
    public void From_the_menu_it_opens_the_list_with_the_first_song_then_the_next_after_a_win()
    {
        using var rig = new AppRig(accepted: true, options: new GameAppOptions { ConsentServiceUrl = "", AutoplayHarness = true });
        // The menu hands over to the list at once; the desktop start-up ad may come first.
        rig.Pump(() => rig.IsUp(Consts.Scenes.ClassicMusicSelection) || rig.Find("CloseButton") is { } b && b.GameObject.ActiveInHierarchy, 30);
        if (!rig.IsUp(Consts.Scenes.ClassicMusicSelection))
        {
            // The button can be visible before it accepts clicks, so the test waits until it is
            // interactable too.
            rig.Host.RunUntil(() => rig.Find("CloseButton") is { } b && b.IsInteractable() && b.GameObject.ActiveInHierarchy, 30);
            rig.Find("CloseButton")?.Click();
        }
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        var h = AutoPlayLoaderController.Instance!;
        var save = rig.Resolve<ISaveData>();
        var session = rig.Resolve<Session>();
        var builtIn = rig.Resolve<PlaylistManager>().GetPlaylist(PlaylistManager.PlaylistFilter.BuiltIn);
        // The step after the first win expects song index 1, which needs at least two built-in
        // songs.
        Assert.True(builtIn.Count > 1);
        Assert.True(save.PlayerValues.adsDisabled);
        Assert.Equal(0, save.PlayerValues.DifficultySelected);
        Assert.Same(builtIn[0], session.Data.trackSelected);
        Assert.Equal(GameTypes.Classic, session.Data.gameType);

        // A win moves on to the next song at the same difficulty, straight back to the list.
        rig.Scenes.LoadSceneAsync(Consts.Scenes.LevelWon, LoadSceneMode.Single);
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        Assert.Equal((0, 1), (h.m_diffIndex, h.m_songIndex));
        Assert.Same(builtIn[1], session.Data.trackSelected);

        // The last song of a difficulty moves to the first song of the next one.
        h.m_songIndex = builtIn.Count - 1;
        rig.Scenes.LoadSceneAsync(Consts.Scenes.LevelWon, LoadSceneMode.Single);
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        // Jumping to the last index saves playing the whole list: one more win wraps the song to 0
        // and raises the difficulty from 0 to 1.
        Assert.Equal((1, 0), (h.m_diffIndex, h.m_songIndex));
        Assert.Equal(1, save.PlayerValues.DifficultySelected);
        Assert.Same(builtIn[0], session.Data.trackSelected);
    }
}
