/*
 * Starts the program at its menu, prepares saved progress or a permission answer, and then opens
 * the song list to see how its widgets react. The preparation comes before Open, so the list is
 * built with it in place. One test reads the star images of the rows, the other the animation of
 * the Add button.
 */
using CorvanaCore;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>The song list's rows show their best stars through the star bar; Add asks for attention without read access.</summary>
[Collection(ProgramCollection.Name)]
public class SongListWidgetsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private AppRig Menu() => NoAdsMenu.Start(_dir.Path);

    /// <summary>
    /// Takes the name of the button to press on the mode screen. Only the classic list is waited on
    /// until it has rows, since the player's own list may well be empty.
    /// </summary>
    private static void Open(AppRig rig, string mode)
    {
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click(mode);
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        if (mode == "btnClassic") rig.Pump(() => rig.World.FindObjectsOfType<SongTrackScript>().Any(), 10);
        rig.Host.Frames(2);
    }

    [Fact]
    public void Each_row_shows_the_stars_of_its_best_at_the_chosen_difficulty()
    {
        using var rig = Menu();
        var save = rig.Resolve<ISaveData>();
        save.PlayerValues.difficultySelected = 2;
        // As a won song leaves them: the progress records the playlist holds.
        var playlist = rig.Resolve<PlaylistManager>();
        // Index 2 is the chosen difficulty. Both songs have 3 stars at index 0, so a row that read
        // the wrong entry, or the best of all, would light three stars.
        playlist.GetTrackData("s01")!.SongInfoPersisted.Stars = new[] { 3, 0, 2 };
        playlist.GetTrackData("s02")!.SongInfoPersisted.Stars = new[] { 3, 0, 0 };
        Open(rig, "btnClassic");
        // Single makes the test fail when a song has no row or more than one.
        bool[] Stars(string code) => rig.World.FindObjectsOfType<SongTrackScript>()
            .Single(t => t.Track.TrackListInfo.internalCode == code).trackStarsBar!.starFg.Select(s => s!.Enabled).ToArray();
        Assert.Equal(new[] { true, true, false }, Stars("s01"));
        Assert.Equal(new[] { false, false, false }, Stars("s02"));
    }

    /// <summary>
    /// A refusal for good makes the Add button play its "attention" clip; with access granted it
    /// stays on "idle".
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswer.DeniedDontAskAgain, true)]
    [InlineData(PermissionAnswer.Granted, false)]
    public void Own_songs_without_read_access_point_the_player_to_Add(PermissionAnswer answer, bool attention)
    {
        using var rig = Menu();
        FacadeHost.Of(rig.World).Activity.SetPermission(HostActivity.ReadExternalStorage, answer);
        Open(rig, "btn_Local");
        var add = rig.World.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "btnAdd");
        var animator = add.GameObject.GetComponent<Animator>()!;
        Assert.Equal(attention ? "attention" : "idle", animator.CurrentClip);
        if (!attention) return;
        // It swells, then settles back to its size.
        rig.Host.Frames(20);
        // Twenty frames in, the button must be visibly larger than its normal size of 1.
        Assert.True(add.Transform.LocalScale.X > 1.01f);
        // By 140 frames in all the clip must have brought the scale back to 1, so the button does
        // not stay swollen.
        rig.Host.Frames(120);
        Assert.Equal(1f, add.Transform.LocalScale.X, 3);
    }
}
