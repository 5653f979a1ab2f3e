/*
 * Looks at what the game scene puts on screen: the countdown, the beams of chains and holds, the
 * HUD texts in three languages and the lines near the buttons. Most tests open a scene with
 * GameSceneFixture, some on a few notes of their own, run it to a moment and compare sprites,
 * textures, texts and positions with the session data, GameSceneArt or the language file. Active
 * finds the notes in play for the beam and line tests. Beam checks compare texture references,
 * which works because SkinBeam gives the same texture for the same skin and colour.
 */
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Flow;

/// <summary>What the player sees of the game scene's pieces: the countdown, the HUD's labels, the skin's beams.</summary>
[Collection(GameSceneCollection.Name)]
public class GameSceneLookTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Countdown_shows_each_number_from_its_first_frame_for_one_second_over_its_lanes_button()
    {
        using var f = new GameSceneFixture();
        var cd = f.Parts.Countdown;
        var view = cd.GameObject.GetComponent<CountdownView>()!;
        var session = f.Resolve<Session>().Data;
        Assert.Equal(1f, cd.SecondsPerNumber, 4);

        Assert.True(f.Host.RunUntil(() => f.CountdownShown, 2));
        var seen = new List<(string text, double at)>();
        while (f.CountdownShown)
        {
            // Whatever frame the number changed in, it is drawn in that same frame, over its lane's button.
            Assert.True(view.label!.Enabled);
            Assert.Equal(cd.text, view.label.Text);
            // The counter runs 3, 2, 1, so the lanes come out as 0, 1, 2.
            int lane = 3 - cd.m_Counter;
            Assert.Same(session.sprBtnStrings[lane], view.badge!.Sprite);
            Assert.True(view.badge.Enabled);
            // Only the first frame of a number is recorded, so the differences between the times
            // are how long a number stood.
            if (seen.Count == 0 || seen[^1].text != cd.text) seen.Add((cd.text, f.World.Time.TimeAsDouble));
            f.Host.Frame();
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen.Select(s => s.text).ToArray());
        // A number can change only on a frame, so up to one and a half frames over a second are
        // allowed (1.025 s); the 0.001 s below covers rounding.
        Assert.InRange(seen[1].at - seen[0].at, 1 - 1e-3, 1 + 1.5 * Frame);
        Assert.InRange(seen[2].at - seen[1].at, 1 - 1e-3, 1 + 1.5 * Frame);
        Assert.Equal(GameEngine.GameState.PLAYING, f.State);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Chain_and_hold_beams_take_the_skins_style_in_their_lanes_colour_and_members_its_notes(int skin)
    {
        // A chain 0-1-2 and a hold on lane 2, both still far up the board when play starts.
        var notes = new (int, float, string, float, int, int)[]
        {
            (0, 2.0f, "NoteConnected", 0f, 2, 0), (1, 2.4f, "NoteNode", 0f, 3, 1), (2, 2.8f, "NoteNode", 0f, 0, 2),
            (2, 3.5f, "NoteLarge", 1f, 0, 0),
        };
        // Ids follow the rows from 1, and 0 means no link: row 1 points to 2, row 2 to 3 with
        // parent 1, and row 3 has parent 2 and ends the chain.
        using var f = new GameSceneFixture(notes, skin: skin);
        var session = f.Resolve<Session>().Data;
        Assert.Equal(skin, session.lastSkinLoaded);
        f.RunUntilPlaying();
        Assert.True(f.Host.RunUntil(() => Active<NoteLarge>(f).Any(), 3), "the hold was not spawned");

        var chain = Active<NoteConnected>(f).ToList();
        // Nodes of the chain are NoteConnected objects as well; the head is the one without a
        // parent.
        var head = Assert.Single(chain, n => n.noteData!.NoteParent == null);
        var lanes = session.colorParticlesInButtons;
        Assert.Same(GameSceneArt.SkinBeam(skin, lanes[0]).Texture, head._material!.MainTexture);
        // The lane's colour is already drawn into the texture, and a white tint leaves it
        // unchanged; any other would colour it twice.
        Assert.Equal(Color.White, head._material.GetColor("_Color"));
        var members = chain.Where(n => n.noteData!.NoteParent != null).ToList();
        Assert.Equal(2, members.Count);
        foreach (var m in members)
        {
            Assert.Same(session.sprNotes[m.noteData!.stringPos], m.sprRendererNote!.Sprite);
            Assert.True(m.imgNote!.Transform.LocalScale.X < head.imgNote!.Transform.LocalScale.X);
        }
        var hold = Active<NoteLarge>(f).Single();
        Assert.Same(GameSceneArt.SkinBeam(skin, lanes[2]).Texture, hold._material!.MainTexture);

        // Special mode paints them in its colour, in the same style; its end gives the lane's back.
        var special = f.Resolve<SpecialModeController>();
        // Star hits are added until special mode starts; the limit of 100 turns a mode that never
        // starts into a failed assertion rather than an endless loop.
        for (int i = 0; i < 100 && !special.InSpecialMode; i++) special.NoteStarHitted();
        Assert.True(special.InSpecialMode);
        Assert.Same(GameSceneArt.SkinBeam(skin, session.colorParticleSpecialNote).Texture, head._material.MainTexture);
        Assert.Same(GameSceneArt.SkinBeam(skin, session.colorParticleSpecialNote).Texture, hold._material.MainTexture);
    }

    [Fact]
    public void The_four_skins_draw_different_beams_with_the_colour_drawn_in()
    {
        var c = new Color(0.9f, 0.2f, 0.2f, 1);
        var pixels = Enumerable.Range(0, 4).Select(s => GameSceneArt.SkinBeam(s, c).Texture.Rgba!).ToList();
        // Starting b after a compares the six different pairs once; the pixel arrays are compared
        // by content.
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++) Assert.NotEqual(pixels[a], pixels[b]);
        // Another colour is another texture; the same colour is the same one.
        Assert.NotSame(GameSceneArt.SkinBeam(1, c).Texture, GameSceneArt.SkinBeam(1, new Color(0.2f, 0.9f, 0.2f, 1)).Texture);
        Assert.Same(GameSceneArt.SkinBeam(1, c).Texture, GameSceneArt.SkinBeam(1, c).Texture);
    }

    /// <summary>
    /// Leaves out inactive objects and those without chart data. The query runs again whenever it
    /// is enumerated, so a caller that needs a fixed set takes a list.
    /// </summary>
    private static IEnumerable<T> Active<T>(GameSceneFixture f) where T : NoteBaseScript =>
        f.World.FindObjectsOfType<T>().Where(n => n.GameObject.ActiveSelf && n.noteData != null);

    [Fact]
    public void Every_hud_element_a_new_player_sees_says_what_it_is()
    {
        using var f = new GameSceneFixture();
        f.Host.Frame();
        var texts = f.Parts.Hud.GameObject.GetComponentsInChildren<TextGraphic>(true).ToList();
        // Single fails if a name is missing or used twice. Text needs the graphic on the named
        // object itself; captions that hold it in a child go through Rect.
        TextGraphic Text(string name) => texts.Single(t => t.GameObject.Name == name);
        RectTransform Rect(string name) => f.Parts.Hud.GameObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == name);

        // Score, song progress and the life gauge are named; the name sits beside the gauge, not over it.
        Assert.Equal("SCORE", Rect("ScoreCaption").GameObject.GetComponentInChildren<TextGraphic>()!.Text);
        Assert.Equal("SONG", Rect("ProgressCaption").GameObject.GetComponentInChildren<TextGraphic>()!.Text);
        Assert.Equal("LIFE", Text("LifeCaption").Text);
        var life = Rect("LifeCaption").ScreenRect;
        var bar = Rect("ManiaBarBack").ScreenRect;
        // Rectangles of zero size could pass the overlap check below, so the layout is proven
        // first.
        Assert.True(life.Width > 0 && bar.Width > 0, "the HUD was not laid out");
        Assert.True(life.X + life.Width <= bar.X + 1, $"LIFE {life} overlaps the bar {bar}");

        // The star meter: a star and its name. The coins: a coin icon beside the number.
        Assert.Equal("STAR\nPOWER", Text("MeterLabel").Text);
        Assert.NotNull(Rect("MeterStar").GameObject.GetComponent<Image>()!.Sprite);
        Assert.NotNull(Rect("CoinIcon").GameObject.GetComponent<Image>()!.Sprite);

        // Double coins: the button offers it, says so once it is done, and the coins carry a gold "x2" badge.
        var x2 = f.UI.m_coinsX2ActivatorController!;
        var caption = x2.GameObject.GetComponent<X2ButtonCaption>()!.caption!;
        var badge = f.Parts.CoinsIndicator.txtX2Activated!;
        Assert.Equal(X2ButtonCaption.Offer, caption.Text);
        Assert.False(badge.ActiveSelf);
        Assert.Equal("x2", badge.GetComponentInChildren<TextGraphic>(true)!.Text);
        // The flag is set directly, without the popup or a video, and the caption follows it on
        // the next frame.
        f.Resolve<Session>().Data.isInterRewardedEarned = true;
        f.Host.Frame();
        Assert.Equal(X2ButtonCaption.Done, caption.Text);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("es")]
    public void The_hud_the_pause_panel_and_the_continue_popup_speak_the_players_language(string code)
    {
        var file = ZV.Game.UI.LocalizationManager.ShippedFiles().Single(f => f.name == code);
        var texts = System.Text.Json.JsonSerializer.Deserialize<ZV.Game.UI.LocalizationData>(file.text)!.items
            .ToDictionary(i => i.key, i => i.value);
        // The scene looks its texts up through this function, which gives null for a key the file
        // lacks.
        using var f = new GameSceneFixture(text: k => texts.GetValueOrDefault(k));
        // The continue popup is not part of the HUD, so one is created from its factory to have
        // its texts checked.
        var continuePopup = f.Resolve<ZV.Platform.DI.TemplateFactory<IContinuePopupController>>().Create();
        f.Host.Frame();
        var shown = f.Parts.Hud.GameObject.GetComponentsInChildren<TextGraphic>(true).ToList();
        // Accepts the text on the named object or on a direct child, since the HUD uses both.
        string Of(string name) => shown.First(t => t.GameObject.Name == name || t.Transform.Parent?.GameObject.Name == name).Text;

        Assert.Equal(texts["HudScore"], Of("ScoreCaption"));
        Assert.Equal(texts["HudLife"], Of("LifeCaption"));
        Assert.Equal(texts["HudStarPower"], Of("MeterLabel"));
        Assert.Equal(texts["Paused"], f.Parts.PausePanel.GetComponentsInChildren<TextGraphic>(true).First(t => t.GameObject.Name == "Title").Text);
        Assert.Equal(texts["DoubleCoinsOffer"], f.UI.m_coinsX2ActivatorController!.GameObject.GetComponent<X2ButtonCaption>()!.caption!.Text);
        var popupTexts = ((Component)continuePopup).GameObject.GetComponentsInChildren<TextGraphic>(true).Select(t => t.Text).ToList();
        Assert.Contains(texts["ContinueTitle"], popupTexts);
        Assert.Contains(texts["WatchVideo"], popupTexts);
        if (code == "en") return;
        // Nothing of the English built in is left on screen in another language.
        string[] english = { "SCORE", "SONG", "LIFE", "STAR\nPOWER", "PAUSED", "RESUME", "RESTART", "MENU", "CONTINUE?", "WATCH VIDEO", "NO, THANKS", "x2 COINS" };
        var all = shown.Select(t => t.Text).Concat(popupTexts).ToList();
        // Whole strings are compared, so a translation that happens to equal an English entry
        // fails here too.
        Assert.Empty(all.Intersect(english));
        // Every translated caption shrinks to its box rather than running out of it.
        Assert.All(shown.Where(t => texts.ContainsValue(t.Text)), t => Assert.True(t.BestFit, $"{t.GameObject.Name} '{t.Text}' does not fit itself"));
    }

    [Fact]
    public void Nothing_of_a_chain_or_hold_is_drawn_behind_the_buttons_while_its_head_waits_there_or_once_missed()
    {
        var notes = new (int, float, string, float, int, int)[]
        {
            (1, 2.0f, "NoteLarge", 1.5f, 0, 0),
            (0, 2.0f, "NoteConnected", 0f, 3, 0), (2, 2.6f, "NoteNode", 0f, 0, 2),
        };
        // The hold runs from 2.0 to 3.5 s, and the chain from 2.0 to 2.6 s with ids 2 and 3, so
        // both still have something to come at the two times checked.
        using var f = new GameSceneFixture(notes);
        f.RunUntilPlaying();
        var music = f.Resolve<MusicPlayer>();
        LineRenderer Connector() => Active<NoteConnected>(f).Single(n => n.noteData!.NoteParent == null)._connectorLinerenderer!;
        LineRenderer Tail() => Active<NoteLarge>(f).Single()._sineEffect!;

        // Just past the heads' time, unplayed (the heads wait pinned at the buttons), then long missed.
        foreach (float at in new[] { 2.08f, 2.3f })
        {
            Assert.True(f.Host.RunUntil(() => music.time >= at, 5));
            // The board is laid out by time along Y, so the buttons' height is the Y of the
            // current music time and is worked out again after waiting.
            float buttons = f.Engine.ConvertTimeToY(music.time);
            foreach (var line in new[] { Connector(), Tail() })
            {
                Assert.True(line.Enabled);
                // No point may lie below the buttons. The last one must be more than 0.5 above
                // them: at 2.3 s the chain's end is 0.3 s away and the hold's 1.2 s.
                for (int i = 0; i < line.PositionCount; i++)
                    Assert.True(line.WorldPosition(i).Y >= buttons - 1e-3f, $"at {at} s point {i} is {buttons - line.WorldPosition(i).Y:0.000} below the buttons");
                // What is still to come keeps its length: the far end stays where it was laid.
                Assert.True(line.WorldPosition(line.PositionCount - 1).Y > buttons + 0.5f);
            }
        }
    }
}
