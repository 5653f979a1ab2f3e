using System.Numerics;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.UI;

public class FocusNavigatorTests
{
    // Four buttons on a 1080x1920 canvas (canvas y up from the centre): A and B on a row at the top, the wide C
    // (the largest: the screen's main action) in the middle, D below it.
    private sealed class Screen : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly FocusNavigator Nav;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly Dictionary<string, int> Clicks = new();

        public Screen(string? mainAction = null)
        {
            Nav = FocusNavigator.Install(F.World);
            Add("A", new(-150, 300), new(200, 120));
            Add("B", new(400, 300), new(200, 120));
            Add("C", new(0, 0), new(400, 160));
            Add("D", new(0, -300), new(200, 120));
            if (mainAction != null) Buttons[mainAction].GameObject.AddComponent<DefaultFocus>();
            F.Frame();
        }

        public Button Add(string name, Vector2 at, Vector2 size, Component? parent = null)
        {
            var img = F.Box(name, parent ?? F.Canvas, new(0.5f, 0.5f), at, size);
            var b = img.GameObject.AddComponent<Button>();
            Buttons[name] = b;
            Clicks[name] = 0;
            b.OnClick.AddListener(() => Clicks[name]++);
            return b;
        }

        public string? Focused => Nav.Focused?.GameObject.Name;

        public void Tap(Key k, bool shift = false)
        {
            if (shift) F.Host.PressKey(Key.LeftShift);
            F.Host.TapKey(k);
            F.Frame();
            if (shift) { F.Host.ReleaseKey(Key.LeftShift); F.Frame(); }
        }

        public void Pad(GamepadButton b)
        {
            F.Host.ButtonDown(b);
            F.Host.ButtonUp(b);
            F.Frame();
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    // Each path starts on the main action; the first key only shows the focus there.
    [InlineData("Up", "A")]
    [InlineData("Up Right", "B")]
    [InlineData("Up Right Down", "C")]
    [InlineData("Down", "D")]
    [InlineData("Down Down", "D")] // nothing further that way: the focus stays
    [InlineData("Up Left", "A")]
    [InlineData("Tab", "D")]
    [InlineData("Tab Tab", "A")] // reading order wraps round
    [InlineData("Shift+Tab", "B")]
    [InlineData("Shift+Tab Shift+Tab Shift+Tab", "D")]
    [InlineData("pad:DpadUp pad:DpadRight", "B")]
    [InlineData("pad:RightShoulder", "D")]
    [InlineData("pad:LeftShoulder", "B")]
    public void Arrows_the_d_pad_and_tab_move_the_focus_from_the_main_action(string keys, string expected)
    {
        using var s = new Screen();
        s.Tap(Key.Down); // shows the focus on the main action without moving it
        Assert.True(s.Nav.Visible);
        Assert.Equal("C", s.Focused);
        foreach (var k in keys.Split(' '))
        {
            if (k.StartsWith("pad:", StringComparison.Ordinal)) s.Pad(Enum.Parse<GamepadButton>(k[4..]));
            else if (k.StartsWith("Shift+", StringComparison.Ordinal)) s.Tap(Enum.Parse<Key>(k[6..]), shift: true);
            else s.Tap(Enum.Parse<Key>(k));
        }
        Assert.Equal(expected, s.Focused);
        Assert.All(s.Clicks.Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void Enter_space_and_A_press_the_focused_element_as_a_tap_does_and_a_marked_main_action_wins()
    {
        using var s = new Screen(mainAction: "D");
        s.Tap(Key.Enter); // no focus shown yet: Enter acts on the main action at once
        Assert.Equal(1, s.Clicks["D"]);
        s.Tap(Key.Up);
        s.Tap(Key.Space);
        s.Pad(GamepadButton.FaceDown);
        Assert.Equal(2, s.Clicks["C"]);
        // Held, the key shows the pressed look and clicks on release.
        s.F.Host.PressKey(Key.Enter);
        s.F.Frame();
        Assert.True(s.Buttons["C"].IsPressed);
        Assert.Equal(2, s.Clicks["C"]);
        s.F.Host.ReleaseKey(Key.Enter);
        s.F.Frame();
        Assert.Equal(3, s.Clicks["C"]);
        Assert.False(s.Buttons["C"].IsPressed);
    }

    [Fact]
    public void A_popup_shade_keeps_the_focus_inside_and_the_focus_comes_back_when_it_closes()
    {
        using var s = new Screen();
        s.Tap(Key.Down);
        var popup = s.F.NewCanvas("Popup", 10);
        var shade = s.F.Box("Shade", popup, new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920));
        s.Add("Yes", new(-200, 0), new(300, 150), shade);
        s.Add("No", new(200, 0), new(300, 150), shade);
        s.Buttons["Yes"].GameObject.AddComponent<DefaultFocus>();
        s.F.Frame();
        s.Tap(Key.Tab);
        // The focus left the covered screen for the popup's main action, then Tab went on inside it.
        Assert.Equal("No", s.Focused);
        foreach (var k in new[] { Key.Tab, Key.Up, Key.Down, Key.Tab, Key.Left })
        {
            s.Tap(k);
            Assert.Contains(s.Focused, new[] { "Yes", "No" });
        }
        Assert.Equal(2, s.Nav.Candidates().Count);
        popup.GameObject.SetActive(false);
        s.F.Host.Frames(12);
        Assert.Equal("C", s.Focused); // back on the screen's main action
    }

    [Fact]
    public void B_reads_as_escape_and_keys_a_screen_used_or_the_frets_take_are_left_alone()
    {
        using var s = new Screen();
        s.Tap(Key.Down);
        s.Pad(GamepadButton.FaceRight);
        Assert.False(s.F.World.Input.GetKeyDown(Key.Escape));
        s.F.Frame(); // the Escape it queued arrives in the next frame, as a key does
        Assert.Equal("C", s.Focused);

        // A fret row binds Down: it plays, the focus stays, and no ring shows while the frets play.
        var fret = s.F.Box("Fret", s.F.Canvas, new(0.5f, 0f), new(0, 100), new(100, 100)).GameObject;
        s.F.World.Input.KeyMap.SetRow(new[] { fret });
        s.F.World.Input.KeyMap.Bind(Key.Down, 0);
        s.Tap(Key.Down);
        Assert.Equal(("C", false), (s.Focused, s.Nav.Visible));
        // Suspended (a pause panel over the board), the same key works the screen again.
        s.F.World.Input.KeyMap.Suspended = true;
        s.Tap(Key.Down);
        Assert.Equal(("C", true), (s.Focused, s.Nav.Visible));
        s.F.World.Input.KeyMap.Suspended = false;
        s.F.World.Input.KeyMap.ClearRow();

        // A screen that handles Up itself uses it: the focus does not move as well.
        s.F.World.CreateObject("Screen").AddComponent<UsesUp>();
        s.Tap(Key.Up);
        Assert.Equal("C", s.Focused);
        s.Tap(Key.Down);
        Assert.Equal("D", s.Focused);
    }

    private sealed class WheelReader : Component
    {
        public readonly List<float> Seen = new();
        protected internal override void Update() => Seen.Add(Input.MouseWheel);
    }

    private sealed class UsesUp : Component
    {
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Up)) Input.Use(Key.Up);
        }
    }

    [Fact]
    public void A_text_box_is_reached_by_keys_takes_them_while_typing_and_the_key_that_ends_it_presses_nothing()
    {
        using var s = new Screen(mainAction: "C");
        var box = s.F.Box("Search", s.F.Canvas, new(0.5f, 0.5f), new(-150, 600), new(300, 100)).GameObject.AddComponent<TextField>();
        s.F.Frame();
        s.Tap(Key.Down); // shows the focus on C
        s.Tap(Key.Up);
        s.Tap(Key.Up); // A, then the box above it
        Assert.Equal("Search", s.Focused);
        s.Tap(Key.Enter);
        Assert.True(box.IsFocused);
        s.F.World.Input.QueueText("ab");
        s.Tap(Key.Down); // a key for the box now, not for the focus
        Assert.Equal(("Search", "ab"), (s.Focused, box.Text));
        s.Tap(Key.Enter);
        Assert.False(box.IsFocused);
        Assert.Equal("Search", s.Focused);
        Assert.All(s.Clicks.Values, n => Assert.Equal(0, n));
        s.Tap(Key.Down);
        Assert.Equal("A", s.Focused);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_until_the_next_key()
    {
        using var s = new Screen();
        s.Tap(Key.Down);
        Assert.True(s.Nav.Visible);
        s.F.Host.PointerDown(new Vector2(540, 1700));
        s.F.Frame();
        Assert.False(s.Nav.Visible);
        s.F.Host.PointerUp(new Vector2(540, 1700));
        s.Tap(Key.Down); // shows it again where it was
        Assert.Equal(("C", true), (s.Focused, s.Nav.Visible));
        s.F.Host.PointerDown(new Vector2(540, 1700));
        s.F.Frame();
        s.F.Host.PointerUp(new Vector2(540, 1700));
        s.F.Frame();
        Assert.False(s.Nav.Visible);
        s.Tap(Key.Escape); // the back key shows it as well (on the screen it leads to)
        Assert.Equal(("C", true), (s.Focused, s.Nav.Visible));
    }

    [Fact]
    public void In_a_list_the_focus_scrolls_its_element_into_view_and_the_wheel_scrolls_through_the_input()
    {
        using var f = new UiFixture();
        var nav = FocusNavigator.Install(f.World);
        var view = f.Box("view", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var sv = view.GameObject.AddComponent<ScrollView>();
        var content = view.GameObject.CreateChild("content").AddComponent<RectTransform>();
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        var rows = new Button[10];
        for (int i = 0; i < 10; i++) rows[i] = f.Box("row" + i, content, Vector2.Zero, Vector2.Zero, new(0, 100)).GameObject.AddComponent<Button>();
        sv.Content = content;
        f.Frame();
        Assert.True(nav.Focus(rows[0]));
        for (int i = 0; i < 10; i++) // the first shows the focus, nine move it
        {
            f.Host.TapKey(Key.Down);
            f.Frame();
            f.Frame();
        }
        Assert.Same(rows[9], nav.Focused);
        Assert.Equal(sv.MaxOffset, sv.Offset, 1);

        // Two notches up at the list's centre, queued as the window's wheel queues them.
        f.World.Input.QueueWheel(new Vector2(540, 960), 2);
        Assert.Equal(sv.MaxOffset, sv.Offset, 1); // nothing before the frame
        f.Frame();
        Assert.Equal(sv.MaxOffset - 2 * sv.ScrollSensitivity, sv.Offset, 1);
        f.World.Input.QueueWheel(new Vector2(540, 960), float.NaN); // dropped
        f.Frame();
        Assert.Equal(sv.MaxOffset - 2 * sv.ScrollSensitivity, sv.Offset, 1);
    }

    [Fact]
    public void A_focused_slider_steps_with_left_and_right_and_the_wheel_steps_it_under_the_pointer()
    {
        using var f = new UiFixture();
        var nav = FocusNavigator.Install(f.World);
        var img = f.Box("slider", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 90));
        var slider = img.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 5;
        f.Box("other", f.Canvas, new(0.5f, 0.5f), new(0, -300), new(200, 90)).GameObject.AddComponent<Button>();
        f.Frame();
        Assert.True(nav.Focus(slider));
        f.Host.TapKey(Key.Down); // shows the focus
        f.Frame();
        foreach (var k in new[] { Key.Right, Key.Right, Key.Left, Key.Right })
        {
            f.Host.TapKey(k);
            f.Frame();
        }
        Assert.Equal(7, slider.Value);
        Assert.Same(slider, nav.Focused); // left and right stepped it instead of moving away
        var wheel = f.World.CreateObject("reader").AddComponent<WheelReader>();
        f.World.Input.QueueWheel(new Vector2(540, 960), -3);
        f.Frame();
        Assert.Equal(4, slider.Value);
        f.Frame();
        Assert.Equal(new[] { -3f, 0f }, wheel.Seen.TakeLast(2)); // the frame it arrived in, then none
        f.Host.TapKey(Key.Down);
        f.Frame();
        Assert.Equal("other", nav.Focused?.GameObject.Name);
    }
}
