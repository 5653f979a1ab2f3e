namespace ZV.Game.Gameplay;

/// <summary>
/// The player's options for one play: saved in the stored settings, each one leaving play exactly as it is
/// while off. A practice or replay run sets its own copy on the session record before the game scene opens.
/// </summary>
public sealed class PlayerOptions
{
    public const string NoFailKey = "player_no_fail";
    public const string HitWindowKey = "player_hit_window";
    public const string LeftyKey = "player_lefty";
    public const string LaneColoursKey = "player_lane_colours";

    public const float RelaxedScale = 1.5f;
    public const float StrictScale = 0.7f;

    /// <summary>The mania gauge cannot end the song.</summary>
    public bool NoFail;
    public HitWindowPreset HitWindow;
    /// <summary>Lanes, touch areas and fret keys mirrored.</summary>
    public bool Lefty;
    public LaneColourProfile LaneColours;
    /// <summary>Song speed (practice only): 0.5 .. 1 in steps of 0.05.</summary>
    public float SongSpeed = 1f;

    /// <summary>What every timing window is multiplied by.</summary>
    public float WindowScale => HitWindow switch
    {
        HitWindowPreset.Relaxed => RelaxedScale,
        HitWindowPreset.Strict => StrictScale,
        _ => 1f,
    };

    public bool IsDefault => !NoFail && HitWindow == HitWindowPreset.Normal && !Lefty && LaneColours == LaneColourProfile.Skin && SongSpeed == 1f;

    public static PlayerOptions Load(StoredSettings s) => new()
    {
        NoFail = s.GetInt(NoFailKey, 0) == 1,
        HitWindow = Enum.IsDefined((HitWindowPreset)s.GetInt(HitWindowKey, 0)) ? (HitWindowPreset)s.GetInt(HitWindowKey, 0) : HitWindowPreset.Normal,
        Lefty = s.GetInt(LeftyKey, 0) == 1,
        LaneColours = Enum.IsDefined((LaneColourProfile)s.GetInt(LaneColoursKey, 0)) ? (LaneColourProfile)s.GetInt(LaneColoursKey, 0) : LaneColourProfile.Skin,
    };

    /// <summary>Stores the saved options (song speed is per practice run and never stored).</summary>
    public void Save(StoredSettings s)
    {
        s.SetInt(NoFailKey, NoFail ? 1 : 0);
        s.SetInt(HitWindowKey, (int)HitWindow);
        s.SetInt(LeftyKey, Lefty ? 1 : 0);
        s.SetInt(LaneColoursKey, (int)LaneColours);
        s.Save();
    }

    public PlayerOptions Clone() => (PlayerOptions)MemberwiseClone();

    /// <summary>Song speeds practice offers: 50 % to 100 % in 5 % steps.</summary>
    public static float ClampSpeed(float speed)
    {
        if (!float.IsFinite(speed)) return 1f;
        return Math.Clamp(MathF.Round(speed * 20f) / 20f, 0.5f, 1f);
    }
}
