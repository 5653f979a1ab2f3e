namespace ZV.Game.Songs;

/// <summary>A catalog entry: the song record with its price and reward.</summary>
public class TrackListInfo
{
    public string internalCode = "";
    public string fileName = "";
    public int price;
    public int rewardCoins;
    public bool unlockWithAd;
    public TrackData trackData = new();

    public static string GetPath(string code) => "TracksInfo/" + code + ".asset";
}
