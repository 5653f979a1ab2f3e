/*
 * Checks how keys, gamepad buttons and the pointer turn into enter, down, up and exit events on a
 * row of three pads. Row builds the pads b0 to b2, binds the digit keys 1 to 3 to them and returns
 * the log the pads write to; a test then feeds input to the host, steps a frame and compares the
 * log. That log is static, so tests using it must not run at the same time.
 */
using System.Numerics;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Core;

public class InputTests
{
    internal sealed class Pad : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Shared by all pads so that the order of events across them is kept. Handlers read the
        /// field on each call, so they write to whichever list Row set last.
        /// </summary>
        public static List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ".down");
        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ".up");
        public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ".enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(Name + ".exit");
    }

    private sealed class KeyProbe : Component
    {
        public string Seen = "";
        /// <summary>
        /// Key edges belong to one frame, so they are read inside Update; the text is overwritten
        /// every frame.
        /// </summary>
        protected internal override void Update() =>
            Seen = $"down={Input.GetKeyDown(Key.Digit1)} up={Input.GetKeyUp(Key.Digit1)} held={Input.GetKey(Key.Digit1)}";
    }

    private static (HeadlessHost host, List<string> log) Row()
    {
        var host = new HeadlessHost();
        Pad.Log = new List<string>();
        var pads = new GameObject?[3];
        for (int i = 0; i < 3; i++) pads[i] = host.Add<Pad>("b" + i).GameObject;
        host.Input.KeyMap.SetRow(pads);
        host.Input.KeyMap.Bind(Key.Digit1, 0);
        host.Input.KeyMap.Bind(Key.Digit2, 1);
        host.Input.KeyMap.Bind(Key.Digit3, 2);
        return (host, Pad.Log);
    }

    [Fact]
    public void Key_press_and_release_in_one_frame_are_both_seen()
    {
        var (host, log) = Row();
        using var _ = host;
        var probe = host.Add<KeyProbe>();
        // Press and release both arrive before the next frame, so the key is never held in a
        // frame, yet both edges must show.
        host.TapKey(Key.Digit1);
        host.Frame();
        Assert.Equal("down=True up=True held=False", probe.Seen);
        host.Frame();
        Assert.Equal("down=False up=False held=False", probe.Seen);
        Assert.Equal(new[] { "b0.enter", "b0.down", "b0.up", "b0.exit" }, log);
    }

    /// <summary>
    /// Each step is one frame, + for press and - for release. In expected, | separates frames and a
    /// lone - is a frame without events. In the first case b0 gets the up although the finger ends
    /// on b1: a slide moves enter and exit, while the press stays with the pad where it began.
    /// </summary>
    [Theory]
    // hold 1, press 2 (slide), release 1, release 2
    [InlineData("+1 +2 -1 -2", "b0.enter b0.down | b0.exit b1.enter | - | b0.up b1.exit")]
    // hold 1, press 2, release 2: the finger slides back
    [InlineData("+1 +2 -2 -1", "b0.enter b0.down | b0.exit b1.enter | b1.exit b0.enter | b0.up b0.exit")]
    // 1 and 3 are not neighbours: two fingers
    [InlineData("+1 +3 -1 -3", "b0.enter b0.down | b2.enter b2.down | b0.up b0.exit | b2.up b2.exit")]
    // roll across the row
    [InlineData("+1 +2 -1 +3 -2 -3", "b0.enter b0.down | b0.exit b1.enter | - | b1.exit b2.enter | - | b0.up b2.exit")]
    public void Keys_act_like_a_finger_sliding_across_neighbours(string steps, string expected)
    {
        var (host, log) = Row();
        using var _ = host;
        var frames = new List<string>();
        foreach (var s in steps.Split(' '))
        {
            var k = s[1] switch { '1' => Key.Digit1, '2' => Key.Digit2, _ => Key.Digit3 };
            if (s[0] == '+') host.PressKey(k); else host.ReleaseKey(k);
            host.Frame();
            frames.Add(log.Count == 0 ? "-" : string.Join(" ", log));
            // Clear empties the list in place; a new list here would no longer be the one the pads
            // write to.
            log.Clear();
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void Gamepad_buttons_use_the_same_row()
    {
        var (host, log) = Row();
        using var _ = host;
        // Slot 1 already belongs to Digit2; a slot can have a key and a button.
        host.Input.KeyMap.Bind(GamepadButton.FaceDown, 1);
        host.ButtonDown(GamepadButton.FaceDown);
        host.Frame();
        Assert.True(host.Input.GetButton(GamepadButton.FaceDown));
        Assert.Equal(new[] { "b1.enter", "b1.down" }, log);
    }

    private sealed class Box(GameObject target, Vector2 min, Vector2 max) : IRaycaster
    {
        public int SortOrder => 0;
        public bool IsActive => true;
        /// <summary>
        /// Edges count as inside. The boxes used below lie apart, x 0 to 10 and 20 to 30, so their
        /// equal SortOrder never has to decide.
        /// </summary>
        public GameObject? Raycast(Vector2 p) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y ? target : null;
    }

    [Fact]
    public void Pointer_press_slide_off_and_lift_route_to_press_target()
    {
        var (host, log) = Row();
        using var _ = host;
        var b0 = host.World.Scenes.ActiveScene!.Find("b0")!;
        var b1 = host.World.Scenes.ActiveScene!.Find("b1")!;
        host.Input.Events.AddRaycaster(new Box(b0, new(0, 0), new(10, 10)));
        host.Input.Events.AddRaycaster(new Box(b1, new(20, 0), new(30, 10)));
        // All three pointer events are given before a single frame, so none may be merged or lost.
        host.PointerDown(new(5, 5));
        host.PointerMove(new(25, 5));
        host.PointerUp(new(25, 5));
        host.Frame();
        // b1 is entered and left but gets neither down nor up; the lift over it goes to b0, where
        // the press began.
        Assert.Equal(new[] { "b0.enter", "b0.down", "b0.exit", "b1.enter", "b0.up", "b1.exit" }, log);
    }
}
