/*
 * Checks the parts that screens are built from: popups and their stacking, texts in eight
 * languages, and the settings and skins the player chooses. Popups and texts run on a bare
 * headless host with just the components needed. The helpers Open and Make put these together on
 * an inactive object and then activate it, so that nothing starts half set up. The menu and
 * settings tests run the whole program through AppRig, since they need its services, its scenes
 * and its save file.
 */
using ZV.Game.PlayerData;
using ZV.Game.Gameplay;
using System.Text.Json;
using ZV.Game.UI;
using ZV.Platform.Hosting;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Framework;

public sealed class PopupTests
{
    // A bare popup stack: the manager and popups with their canvases, shared services from a small container.
    private sealed class Stack : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PopupsManager Manager;

        public Stack()
        {
            Manager = Host.Add<PopupsManager>();
        }

        /// <summary>
        /// The seven null services mean that a popup opened here can work with the manager only.
        /// The object stays inactive until Construct has passed the manager in, because the popup
        /// is pushed onto its stack once it starts.
        /// </summary>
        public Popup Open(string name, bool blocks = false)
        {
            var go = Host.CreateObject(name);
            go.SetActive(false);
            go.AddComponent<Canvas>();
            var p = go.AddComponent<Popup>();
            p.m_blockBackButton = blocks;
            p.Construct(null!, null!, null!, null!, null!, null!, null!, Manager);
            go.SetActive(true);
            Host.Frame(); // started: shown and pushed
            return p;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Drawing_orders_climb_from_five_and_are_never_lowered()
    {
        using var s = new Stack();
        var a = s.Open("A");
        var b = s.Open("B");
        var c = s.Open("C");
        Assert.Equal(new[] { 5, 6, 7 }, new[] { a.SortingOrder, b.SortingOrder, c.SortingOrder });
        c.Close();
        b.Close();
        // C had 7 and B had 6; with both closed only A is left at 5, so D comes one above it.
        Assert.Equal(6, s.Open("D").SortingOrder);

        using var t = new Stack();
        var x = t.Open("X");
        t.Open("Y").Close();
        x.Close();
        // The stack is empty by now, yet the count does not start over: X took 5, Y took 6, and Z
        // gets 6, not 5.
        Assert.Equal(6, t.Open("Z").SortingOrder);
    }

    [Fact]
    public void The_back_key_cancels_the_top_popup_unless_it_blocks()
    {
        using var s = new Stack();
        var a = s.Open("A");
        var b = s.Open("B", blocks: true);
        s.Host.TapKey(Key.Escape);
        s.Host.Frame();
        Assert.True(b.IsVisible);
        Assert.Null(b.Result);
        Assert.True(s.Manager.IsPopupShwonOnThisFrame);
        b.OnOkPressed();
        Assert.Equal(Popup.ResultType.Ok, b.Result);
        // B is closed after its Ok, so the same key now reaches A.
        s.Host.TapKey(Key.Escape);
        s.Host.Frame();
        Assert.False(a.IsVisible);
        Assert.Equal(Popup.ResultType.Cancel, a.Result);
        s.Host.Frame();
        Assert.False(s.Manager.IsPopupShwonOnThisFrame);
    }

    [Fact]
    public void A_popup_from_above_bounces_when_shown_again_and_hides_once()
    {
        using var host = new HeadlessHost();
        var go = host.CreateObject("FromAbove");
        go.AddComponent<RectTransform>();
        go.AddComponent<RichText>();
        var anim = BasePopupFromAboveController.AddSlideAnimator(go, 0, 600);
        var p = go.AddComponent<BasePopupFromAboveController>();
        p.m_txtMessage = go.GetComponent<RichText>();
        int hidden = 0, cancelled = 0;
        p.OnHide += () => hidden++;
        p.OnCancel += () => cancelled++;
        // Hiding before the first Show must raise nothing, or the counts below would be off by
        // one.
        p.Hide();
        Assert.Equal(0, hidden);
        p.Show("one");
        Assert.True(anim.IsTriggerSet("show"));
        host.Frame();
        p.Show("two");
        Assert.Equal("two", p.m_txtMessage.Text);
        Assert.True(anim.IsTriggerSet("focus"));
        host.TapKey(Key.Escape);
        host.Frame();
        Assert.Equal((1, 1), (hidden, cancelled));
        Assert.False(p.IsVisible);
    }
}

public sealed class LocalizationTests
{
    /// <summary>
    /// The files, the device language and the forced language are set while the object is inactive,
    /// so they are in place when the manager wakes. Without files it gets the shipped ones.
    /// </summary>
    private static LocalizationManager Make(HeadlessHost host, string device, string? forced = null, params TextAsset[] files)
    {
        var go = host.CreateObject("Loc");
        go.SetActive(false);
        var m = go.AddComponent<LocalizationManager>();
        m.m_JsonLang = files.Length > 0 ? files.ToList() : LocalizationManager.ShippedFiles();
        m.DeviceLanguage = () => device;
        if (forced != null) { m.m_ForceLang = true; m.m_LangTest = forced; }
        go.SetActive(true);
        return m;
    }

    private static TextAsset File(string name, params (string k, string v)[] items) =>
        new(name, JsonSerializer.Serialize(new LocalizationData { items = items.Select(i => new LocalizationItem { key = i.k, value = i.v }).ToList() }));

    /// <summary>
    /// The device may give an English language name or a locale code; region and encoding are
    /// dropped, so pt_BR.UTF-8 becomes pt. The code "in" is the old one for Indonesian and maps to
    /// id. A language that is not supported, such as Catalan, gives en.
    /// </summary>
    [Theory]
    [InlineData("Portuguese", null, "pt")]
    [InlineData("Catalan", null, "en")]
    [InlineData("pt_BR.UTF-8", null, "pt")]
    [InlineData("ru_RU", null, "ru")]
    [InlineData("in_ID", null, "id")]
    [InlineData("C", null, "en")]
    [InlineData("fr", "de", "de")]
    public void The_language_comes_from_the_device_unless_forced(string device, string? forced, string expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, Make(host, device, forced).GetLanguage());
    }

    [Fact]
    public void The_desktop_locale_is_read_in_the_C_library_order()
    {
        // An unset LC_ALL is passed over and LC_MESSAGES beats LANG; once LC_ALL is set it beats
        // both. The variables come through a function, so the test does not touch the environment
        // of the process.
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8", ["LC_MESSAGES"] = "it_IT", ["LC_ALL"] = null };
        Assert.Equal("it_IT", DesktopLanguage.Detect(k => env.GetValueOrDefault(k), posix: true));
        env["LC_ALL"] = "es_ES";
        Assert.Equal("es_ES", DesktopLanguage.Detect(k => env.GetValueOrDefault(k), posix: true));
        env.Clear();
        Assert.Equal("en", DesktopLanguage.Detect(k => env.GetValueOrDefault(k), posix: true));
    }

    [Fact]
    public void Lookups_fall_back_to_English_and_the_first_of_a_repeated_key_wins()
    {
        using var host = new HeadlessHost();
        var m = Make(host, "German", null,
            File("lang_de", ("Play", "Spielen"), ("Play", "Nochmal")),
            File("lang_en", ("Play", "Play"), ("OnlyEnglish", "Only in English")));
        Assert.Equal("Spielen", m.GetLocalizedValue("Play"));
        Assert.Equal("Only in English", m.GetLocalizedValue("OnlyEnglish"));
        // The two lookups differ on a key that neither file has: GetLocalizedValue gives an empty
        // text, GetText gives the key itself.
        Assert.Equal("", m.GetLocalizedValue("Nowhere"));
        Assert.Equal("Nowhere", ((ILocalizationManager)m).GetText("Nowhere"));
        Assert.True(host.LogContains("KeyRepetida: Play", true));
        // A missing key is logged once, not at every lookup.
        m.GetLocalizedValue("OnlyEnglish");
        Assert.Equal(1, host.World.Log.Recent().Count(l => l.Text.Contains("Missing text in de: OnlyEnglish")));
    }

    [Fact]
    public void Lang_placeholders_take_the_current_language()
    {
        using var host = new HeadlessHost();
        // The manager is made for its effect only: Format is static and follows the language of
        // this manager.
        Make(host, "Russian");
        Assert.Equal("menu/ru/logo", LocalizationManager.Format("menu/{lang}/logo"));
        Assert.Equal("menu/logo", LocalizationManager.Format("menu/logo"));
    }

    [Fact]
    public void The_eight_language_files_hold_the_same_keys_with_texts()
    {
        var files = LocalizationManager.ShippedFiles();
        Assert.Equal(LocalizationManager.Codes, files.Select(f => f.name));
        var sets = files.ToDictionary(f => f.name, f => JsonSerializer.Deserialize<LocalizationData>(f.text)!.items);
        var en = sets["en"].Select(i => i.key).ToHashSet();
        foreach (var (code, items) in sets)
        {
            Assert.True(en.SetEquals(items.Select(i => i.key)), $"{code}: keys differ from en: {string.Join(", ", en.Symmetric(items.Select(i => i.key)))}");
            // The set comparison above cannot see a key that is there twice, so the count is
            // compared with the distinct count.
            Assert.Equal(items.Count, items.Select(i => i.key).Distinct().Count());
            Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.value), $"{code}: {i.key} is empty"));
            // Placeholders stay the same in every language.
            foreach (var i in items)
                Assert.Equal(i.value.Contains("{0}"), sets["en"].First(e => e.key == i.key).value.Contains("{0}"));
        }
    }
}

internal static class SetExtensions
{
    public static IEnumerable<string> Symmetric(this HashSet<string> a, IEnumerable<string> b)
    {
        // Works on a copy, because SymmetricExceptWith changes the set it is called on. The result
        // is what just one side has: {a, b} with {b, c} gives a and c.
        var s = new HashSet<string>(a);
        s.SymmetricExceptWith(b);
        return s;
    }
}

[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public sealed class MenuAndSettingsTests
{
    // Every label built with a key is in every language, on every screen of the frame.
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void No_screen_shows_a_raw_key(string lang)
    {
        using var rig = new AppRig(accepted: true, options: new GameAppOptions { Language = lang }).ToMenu();
        var files = LocalizationManager.ShippedFiles().ToDictionary(f => f.name, f => JsonSerializer.Deserialize<LocalizationData>(f.text)!.items.Select(i => i.key).ToHashSet());
        var flow = rig.Resolve<SceneFlowManager>();
        foreach (var scene in new[] { "Menu", "Settings", "ModeSelection", "ClassicMusicSelection", "LevelWon", "GameOver", "Store" })
        {
            flow.ChangeScene(scene);
            rig.WaitFor(scene);
            foreach (var l in rig.World.FindObjectsOfType<LocalizedRichText>(true))
                foreach (var (code, keys) in files)
                    Assert.True(keys.Contains(l.key), $"{scene}: key '{l.key}' is missing in {code}");
            var loc = rig.Resolve<ILocalizationManager>();
            var values = files["en"].Select(loc.GetLocalizedValue).ToHashSet();
            // A shown text counts as raw when it is a key and not also a translation. Without the
            // second test, a key Play whose text is Play would be reported wrongly.
            var raw = rig.Texts().Where(t => files["en"].Contains(t) && !values.Contains(t)).ToList();
            Assert.True(raw.Count == 0, $"{scene} shows raw keys: {string.Join(", ", raw)}");
        }
    }

    [Fact]
    public void Skins_step_around_and_are_saved_and_the_speed_slider_stores_its_value()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        rig.Click("btnSettings");
        rig.WaitFor("Settings");
        var save = rig.Resolve<ISaveData>();
        // A fixed start makes the steps predictable: left from 0 wraps to 3, and right from 3
        // wraps to 0, so there are four skins.
        save.PlayerValues.skynSelected = 0;
        rig.Click("leftButton");
        Assert.Equal(3, save.PlayerValues.skynSelected);
        rig.Click("rightButton");
        Assert.Equal(0, save.PlayerValues.skynSelected);
        rig.Click("rightButton");
        var chooser = rig.World.FindObjectOfType<SkinChooser>()!;
        Assert.Same(chooser.skinPreviews[1], chooser.skinView!.Sprite);
        float before = save.PlayerValues.speedSlider;
        rig.Click("btnSpeedUp");
        // The step is 0.1 and the sum is rounded to one decimal, so a value between steps lands on
        // one: 0.53 becomes 0.63 and then 0.6.
        Assert.Equal(MathF.Round((before + 0.1f) * 10) / 10, save.PlayerValues.speedSlider, 3);
        // Read back from the file and not from memory, so the test shows that the clicks alone
        // saved the values.
        var onDisk = ZV.Game.PlayerData.SaveData.Read(File.ReadAllText(Path.Combine(rig.World.Data.Path, "prefs.json")), !rig.World.IsDevelopmentBuild);
        Assert.Equal((1, save.PlayerValues.speedSlider), (onDisk.skynSelected, onDisk.speedSlider));
    }

    [Fact]
    public void The_skin_is_loaded_into_the_session_once_per_change()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        int loads = 0;
        // Makes a controller whose loader just counts its calls. The loader and the services must
        // be there before the object is activated, because activation loads the skin at once: the
        // counts are checked with no frame run in between.
        SkinController Make()
        {
            var go = rig.World.CreateObject("Skin");
            go.SetActive(false);
            var c = go.AddComponent<SkinController>();
            c.LoadSprite = p => { loads++; return null; };
            rig.App.Services.Inject(c);
            go.SetActive(true);
            return c;
        }
        var save = rig.Resolve<ISaveData>();
        var session = rig.Resolve<Session>().Data;
        save.PlayerValues.skynSelected = 2;
        Make();
        // One skin takes 12 loads. The next Make finds skin 2 already in the session and loads
        // nothing; changing to 3 brings the total to 24.
        Assert.Equal(12, loads);
        Assert.Equal(2, session.lastSkinLoaded);
        var config = rig.Resolve<IGameConfig>();
        Assert.Equal(new[] { config.ColorParticleLightBlue, config.ColorParticleGreen, config.ColorParticleYellow }, session.colorParticlesInButtons);
        Make();
        Assert.Equal(12, loads);
        save.PlayerValues.skynSelected = 3;
        Assert.Equal("powerful", Make().skinName);
        Assert.Equal(24, loads);
        Assert.Equal(config.ColorParticlePurple, session.colorParticleSpecialNote);
    }
}
