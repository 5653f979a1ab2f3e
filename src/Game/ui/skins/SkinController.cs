using ZV.Platform.Rendering;

namespace ZV.Game.UI;

/// <summary>The four skins: names by skin number and the sprite file names of a skin's folder.</summary>
public static class Skins
{
    public static readonly string[] Names = { "classic", "evolution", "gold", "powerful" };
    public const string btnSpecialMode = "btnSpecialMode";
    public const string button_0 = "button_0";
    public const string button_1 = "button_1";
    public const string button_2 = "button_2";
    public const string gameHud = "gameHud";
    public const string maniaBarRed = "maniaBarRed";
    public const string note_0 = "note_0";
    public const string note_1 = "note_1";
    public const string note_2 = "note_2";
    public const string noteSpecialMode = "noteSpecialMode";
    public const string noteStar = "noteStar";
    public const string specialModePick = "specialModePick";
    public const string preview = "preview";

    /// <summary>A skin number that may come from a damaged record: anything out of range is the first skin.</summary>
    public static int Clamp(int skin) => skin >= 0 && skin < Names.Length ? skin : 0;
}

/// <summary>
/// Loads the selected skin's sprites and particle colours into the session when the game scene is created,
/// unless the session already holds that skin.
/// </summary>
public class SkinController : BaseBehaviour
{
    public string skinName = "";
    /// <summary>How a sprite is read from the built-in resources ("classic/button_0"); null when absent.</summary>
    public Func<string, Sprite?> LoadSprite = UiArt.Resource;
    public int LoadCount { get; private set; }

    protected override void Awake()
    {
        int skin = Skins.Clamp(m_saveData.PlayerValues.skynSelected);
        skinName = Skins.Names[skin];
        var data = m_sessionData.Data;
        if (data.lastSkinLoaded == skin) return;
        data.lastSkinLoaded = skin;
        LoadCount++;
        data.sprBtnStrings[0] = Load(Skins.button_0);
        data.sprBtnStrings[1] = Load(Skins.button_1);
        data.sprBtnStrings[2] = Load(Skins.button_2);
        data.sprGameHud = Load(Skins.gameHud);
        data.sprManiaBar = Load(Skins.maniaBarRed);
        data.sprSpecialModeBarPick = Load(Skins.specialModePick);
        data.sprBtnStringSpecial = Load(Skins.btnSpecialMode);
        data.sprNoteSpecial = Load(Skins.noteSpecialMode);
        data.sprNoteStar = Load(Skins.noteStar);
        data.sprNotes[0] = Load(Skins.note_0);
        data.sprNotes[1] = Load(Skins.note_1);
        data.sprNotes[2] = Load(Skins.note_2);
        var c = m_configurator;
        (data.colorParticlesInButtons, data.colorParticleSpecialNote) = skin switch
        {
            1 => (new[] { c.ColorParticleYellow, c.ColorParticleGreen, c.ColorParticleLightBlue }, c.ColorParticleLightBlue),
            2 => (new[] { c.ColorParticleLightBlue, c.ColorParticleGreen, c.ColorParticleYellow }, c.ColorParticleYellow),
            3 => (new[] { c.ColorParticleRed, c.ColorParticlePurple, c.ColorParticleLightBlue }, c.ColorParticlePurple),
            _ => (new[] { c.ColorParticleRed, c.ColorParticleGreen, c.ColorParticleBlue }, c.ColorParticlePurple),
        };
    }

    private Sprite? Load(string file) => LoadSprite(skinName + "/" + file);
}
