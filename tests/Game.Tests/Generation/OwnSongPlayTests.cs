using ZV.Game.Gameplay;
using ZV.Game.Songs;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Generation;

public class OwnSongPlayTests
{
    [Theory]
    // A song the own-songs list would refuse has no room for a chart: refused, not won with 3 stars and no notes.
    [InlineData(0.5, false)]
    [InlineData(10.0, false)]
    [InlineData(10.6, true)]
    public void A_played_file_must_be_longer_than_the_own_songs_floor(double seconds, bool accepted)
    {
        using var dir = new TempDir();
        var wav = Path.Combine(dir.Path, "song.wav");
        SyntheticSong.Render(seconds).WriteWav(wav);
        if (accepted)
        {
            Assert.True(OwnSongPlay.LoadClip(wav).Length > LocalSongDataBase.MinimumSeconds);
            return;
        }
        var e = Assert.Throws<GameSceneLaunchException>(() => OwnSongPlay.LoadClip(wav));
        Assert.Contains("songs must be longer than 10 s", e.Message);
    }
}
