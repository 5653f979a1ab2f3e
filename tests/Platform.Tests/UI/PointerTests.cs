/*
 * Checks how pointer input finds its target and what buttons, toggles, sliders and scroll views
 * make of it. Scenes are built at 1080 by 1920, where canvas units equal pixels and the centre is
 * (540, 960). Tests either ask the event system directly with Raycast, or queue pointer events on
 * the host and run a frame to have them handled. Button tests share ButtonScene, whose log records
 * the events in the order they arrive.
 */
using System.Numerics;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Raycast_takes_the_higher_canvas_then_the_last_drawn_hit_target()
    {
        using var f = new UiFixture();
        var back = f.Box("back", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(600, 600));
        var front = f.Box("front", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var ghost = f.Box("ghost", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        // The ghost is drawn last at the centre but is no raycast target, so the hit must pass on
        // to front.
        ghost.RaycastTarget = false;
        var centre = new Vector2(540, 960);
        f.Frame();
        Assert.Same(front.GameObject, f.World.Input.Events.Raycast(centre));
        // 250 right of the centre is beyond front, which reaches 100, but still within back, which
        // reaches 300.
        Assert.Same(back.GameObject, f.World.Input.Events.Raycast(new Vector2(540 + 250, 960)));
        Assert.Null(f.World.Input.Events.Raycast(new Vector2(10, 10)));

        var top = f.NewCanvas("top", 5);
        var overlay = f.Box("overlay", top, new(0.5f, 0.5f), Vector2.Zero, new(50, 50));
        Assert.Same(overlay.GameObject, f.World.Input.Events.Raycast(centre));
        // Order -1 puts this canvas below the root canvas, whose order is 0, so the root's
        // graphics win again.
        top.SortingOrder = -1;
        Assert.Same(front.GameObject, f.World.Input.Events.Raycast(centre));

        front.GameObject.SetActive(false);
        Assert.Same(back.GameObject, f.World.Input.Events.Raycast(centre)); // same frame: layout is refreshed on demand
        // With the root canvas disabled its graphics no longer count, and the lower canvas gets
        // the hit.
        f.Canvas.GetComponent<Canvas>()!.Enabled = false;
        Assert.Same(overlay.GameObject, f.World.Input.Events.Raycast(centre));
    }

    /// <summary>
    /// Inside this class the plain name Log means this recorder, not the platform's logger that
    /// SystemPortsTests creates.
    /// </summary>
    private sealed class Log
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Both Clicked and OnClick are recorded, so that tests can also check which of them comes
        /// first.
        /// </summary>
        public void Watch(Button b)
        {
            b.PointerDown += _ => Lines.Add("down");
            b.PointerUp += _ => Lines.Add("up");
            b.PointerEnter += _ => Lines.Add("enter");
            b.PointerExit += _ => Lines.Add("exit");
            b.Clicked += _ => Lines.Add("click");
            b.OnClick.AddListener(() => Lines.Add("onclick"));
        }
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why the tests bind it to
    /// a using variable. The frame lays out the button, at x 440 to 640 and y 910 to 1010, before
    /// any pointer event arrives.
    /// </summary>
    private static (UiFixture f, Button b, Log log) ButtonScene()
    {
        var f = new UiFixture();
        var img = f.Box("btn", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var b = img.GameObject.AddComponent<Button>();
        var log = new Log();
        log.Watch(b);
        f.Frame();
        return (f, b, log);
    }

    private static readonly Vector2 Inside = new(540, 960), Outside = new(100, 100);

    [Fact]
    public void Press_and_release_inside_clicks_once_in_order()
    {
        var (f, _, log) = ButtonScene();
        using var _f = f;
        // Down and up are queued before a single frame, so this also shows that a press shorter
        // than a frame is not lost.
        f.Tap(Inside);
        Assert.Equal(new[] { "enter", "down", "up", "click", "onclick", "exit" }, log.Lines); // a lifted finger leaves
    }

    [Fact]
    public void Sliding_off_leaves_and_releasing_outside_does_not_click()
    {
        var (f, b, log) = ButtonScene();
        using var _f = f;
        f.Host.PointerDown(Inside);
        f.Frame();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.StateTint);
        f.Host.PointerMove(Outside);
        f.Frame();
        Assert.Equal(b.NormalColor, b.TargetGraphic.StateTint); // pressed but outside: normal tint
        // The move back in and the release outside are handled in one frame, in order. The button
        // gets its up although the finger is elsewhere, because it took the press, but there is no
        // click.
        f.Host.PointerMove(Inside);
        f.Host.PointerUp(Outside);
        f.Frame();
        Assert.Equal(new[] { "enter", "down", "exit", "enter", "up", "exit" }, log.Lines);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// Either switch alone is enough to disable the button: its own flag, or that of a group on a
    /// parent.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Disabled_buttons_and_groups_ignore_pointers(bool buttonInteractable, bool groupInteractable)
    {
        var (f, b, log) = ButtonScene();
        using var _f = f;
        b.Interactable = buttonInteractable;
        f.Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        f.Tap(Inside);
        // A click from code must be ignored too, not only one from a pointer.
        b.Click();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Group_that_does_not_block_raycasts_lets_pointers_through()
    {
        using var f = new UiFixture();
        var under = f.Box("under", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var over = f.Box("over", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        over.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Frame();
        Assert.Same(under.GameObject, f.World.Input.Events.Raycast(Inside));
    }

    [Fact]
    public void Toggle_flips_on_click_and_slider_follows_the_pointer()
    {
        using var f = new UiFixture();
        var t = f.Box("toggle", f.Canvas, new(0.5f, 0.5f), new(0, 300), new(100, 100)).GameObject.AddComponent<Toggle>();
        var check = f.Box("check", t, new(0.5f, 0.5f), Vector2.Zero, new(50, 50));
        t.Checkmark = check;
        var changes = new List<bool>();
        t.OnValueChanged.AddListener(changes.Add);
        f.Frame();
        Assert.False(check.Enabled);
        // An offset of 300 up from the centre is y = 960 - 300 = 660 on screen.
        f.Tap(new Vector2(540, 660));
        f.Tap(new Vector2(540, 660));
        Assert.Equal(new[] { true, false }, changes);

        var bar = f.Box("bar", f.Canvas, new(0.5f, 0.5f), new(0, -300), new(1000, 60));
        var s = bar.GameObject.AddComponent<Slider>();
        // The fill has no size of its own, so its width comes wholly from the anchors that the
        // slider moves.
        var fill = f.Box("fill", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        s.FillRect = fill.RectTransform;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Frame();
        // The bar covers x 40 to 1040, so 40 + 750 stands for the value 0.75. It lies 300 below
        // the centre, at y = 1260.
        f.Host.PointerDown(new Vector2(40 + 750, 1260));
        f.Frame();
        f.Host.PointerMove(new Vector2(40 + 250, 1260));
        // The release is at the point of the last move and must not report 0.25 a second time; the
        // list below allows just two changes.
        f.Host.PointerUp(new Vector2(40 + 250, 1260));
        f.Frame();
        Assert.Equal(new[] { 0.75f, 0.25f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.25f, fill.RectTransform.AnchorMax.X, 3);
        s.Value = 7; // clamped
        Assert.Equal(1f, s.Value);
        f.Frame();
        Assert.Equal(1000, fill.ScreenRect.Width, 2);
    }

    [Fact]
    public void Scroll_view_scrolls_by_wheel_and_drag_within_bounds_and_clips_hits()
    {
        using var f = new UiFixture();
        var view = f.Box("view", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(400, 400)); // screen y 760..1160
        var sv = view.GameObject.AddComponent<ScrollView>();
        var content = view.GameObject.CreateChild("content").AddComponent<RectTransform>();
        // Anchored along the view's top edge with a top pivot, the content starts level with the
        // view and extends downwards.
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        var rows = new Image[10];
        for (int i = 0; i < 10; i++) rows[i] = f.Box("row" + i, content, Vector2.Zero, Vector2.Zero, new(0, 100));
        sv.Content = content;
        f.Frame();
        // Ten rows of 100 in a view of 400 leave 1000 - 400 = 600 to scroll.
        Assert.Equal(600, sv.MaxOffset, 2);
        Assert.Same(rows[0].GameObject, f.World.Input.Events.Raycast(new Vector2(540, 770)));
        Assert.Null(f.World.Input.Events.Raycast(new Vector2(540, 1170))); // row 4 exists there but is clipped

        Assert.True(ScrollView.SendWheel(f.World, new Vector2(540, 900), -2)); // two steps down
        Assert.Equal(2 * sv.ScrollSensitivity, sv.Offset, 2);
        // A large step stops at the end of the content, where the normalized position is 0.
        ScrollView.SendWheel(f.World, new Vector2(540, 900), -100);
        Assert.Equal(600, sv.Offset, 2);
        Assert.Equal(0, sv.VerticalNormalizedPosition, 3);
        f.Frame();
        // Scrolled by 600, row 9 lies at 760 + 900 - 600 = 1060 to 1160.
        Assert.Same(rows[9].GameObject, f.World.Input.Events.Raycast(new Vector2(540, 1150)));

        // Drag down by 150 px on a row: the content follows the finger and the row does not get a click.
        var clicked = false;
        rows[8].GameObject.AddComponent<Button>().OnClick.AddListener(() => clicked = true);
        f.Frame();
        var p = new Vector2(540, 1000); // on row 8, which takes the press
        f.Host.PointerDown(p);
        f.Frame();
        f.Host.PointerMove(p + new Vector2(0, 10));
        f.Frame();
        // Only movement after the hand-over scrolls: 160 - 10 = 150, so the offset goes from 600
        // to 450.
        f.Host.PointerMove(p + new Vector2(0, 160));
        f.Frame();
        Assert.Equal(450, sv.Offset, 2); // the first move hands the drag over to the view
        f.Host.PointerUp(p + new Vector2(0, 160));
        f.Frame();
        Assert.False(clicked);
        Assert.False(sv.IsDragging);
    }
}
