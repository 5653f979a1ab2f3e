using System.Numerics;

namespace ZV.Platform.UI;

/// <summary>
/// Moves a focus over the UI elements a pointer could reach now, by keys and gamepad: arrows and the d-pad go
/// to the nearest element that way, Tab and Shift+Tab (shoulder buttons) through them in reading order, Enter,
/// Space, A (or Start outside play) press the focused one as a tap would, B (and Start in play) read as Escape. Only what a pointer at
/// an element's centre would hit counts, so a popup's shade keeps the focus inside the popup. Keys a screen
/// handled itself (<see cref="InputState.Use(Key)"/>) and keys the key map turns into fingers (the frets) are
/// left alone. The focus is shown (<see cref="Visible"/>) from the first key until the next pointer press.
/// </summary>
[ExecutionOrder(8000)]
public sealed class FocusNavigator : Component
{
    private int _lastSearchFrame = -1000;
    private GameObject? _pressedByKey;
    private PointerEventData? _keyFinger;
    private bool _chosenHere;

    /// <summary>The focused element (a selectable or anything clickable), or null.</summary>
    public Component? Focused { get; private set; }
    /// <summary>True while the player works the screens with keys: the focus ring is drawn.</summary>
    public bool Visible { get; private set; }
    /// <summary>Raised when <see cref="Focused"/> or <see cref="Visible"/> changes.</summary>
    public event Action? Changed;

    /// <summary>The world's navigator, created once on an object kept across scenes.</summary>
    public static FocusNavigator Install(World world)
    {
        if (Of(world) is { IsDestroyed: false } existing) return existing;
        var go = world.CreateObject("FocusNavigator", world.Scenes.DontDestroyScene);
        var n = go.AddComponent<FocusNavigator>();
        world.Services.Set(n);
        return n;
    }

    public static FocusNavigator? Of(World world) => world.Services.Get<FocusNavigator>();

    /// <summary>Moves the focus to an element (a screen's main action after its selection changed).</summary>
    public bool Focus(Component? target)
    {
        if (target == null || !IsCandidate(target) || !IsReachable(target)) return false;
        SetFocus(target);
        _chosenHere = false;
        return true;
    }

    protected internal override void Update()
    {
        var input = Input;
        if (input.KeysBlocked) { ReleaseKeyFinger(); return; }
        // A real pointer pressed: the player went back to the mouse or touch. While the key map's fingers play
        // (the frets), nothing is focused on screen either.
        bool playing = input.KeyMap.HasRow && !input.KeyMap.Suspended;
        if ((input.Events.PressedCount > 0 || playing) && Visible) { Visible = false; Changed?.Invoke(); }

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Vector2? dir = null;
        int tab = 0;
        bool press = false, release = false;
        if (Down(input, Key.Tab)) tab = shift ? -1 : 1;
        if (Down(input, GamepadButton.RightShoulder)) tab = 1;
        if (Down(input, GamepadButton.LeftShoulder)) tab = -1;
        if (Down(input, Key.Up) || Down(input, GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (Down(input, Key.Down) || Down(input, GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (Down(input, Key.Left) || Down(input, GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Down(input, Key.Right) || Down(input, GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        if (Down(input, Key.Enter) || Down(input, Key.Space) || Down(input, GamepadButton.FaceDown)) press = true;
        if (Up(input, Key.Enter) || Up(input, Key.Space) || Up(input, GamepadButton.FaceDown) || Up(input, GamepadButton.Start)) release = true;
        // Start pauses during play (as Escape does) and presses the focused element elsewhere.
        bool start = Down(input, GamepadButton.Start);
        if (start && !input.KeyMap.HasRow) press = true;
        if (Down(input, GamepadButton.FaceRight) || (start && input.KeyMap.HasRow))
        {
            // B backs out the way Escape does on every screen.
            input.QueueKeyDown(Key.Escape);
            input.QueueKeyUp(Key.Escape);
        }

        // The back key is a key too: a player on the keyboard sees where the focus went on the screen it opened.
        if (!playing && !Visible && input.GetKeyDown(Key.Escape) && !input.IsMappedNow(Key.Escape)) { Visible = true; Changed?.Invoke(); }

        if (release) ReleaseKeyFinger();
        bool any = dir != null || tab != 0 || press;
        if (!any)
        {
            // The screen changed under the focus: it moves on to the new screen's main action (looked for a few
            // times a second, not every frame: each look lays the canvases out).
            if (!playing && Clock.FrameCount - _lastSearchFrame >= 10)
            {
                _lastSearchFrame = Clock.FrameCount;
                // A focus the navigator chose itself gives way to the main action once that shows (buttons that
                // appear after an animation); one the player chose stays.
                if (!IsValid(Focused) || (_chosenHere && Focused!.GetComponent<DefaultFocus>() == null))
                {
                    SetFocus(Default(Candidates()));
                    _chosenHere = true;
                }
            }
            return;
        }

        var candidates = Candidates();
        if (!IsValid(Focused)) SetFocus(Default(candidates));
        _chosenHere = false; // from here on the player moves it
        if (Focused == null) return;
        if (!Visible)
        {
            Visible = true;
            Changed?.Invoke();
            // The first arrow shows where the focus is; Enter acts at once.
            if (!press) { Use(input); return; }
        }
        if (Focused is Slider slider && dir is { } d && d.Y == 0)
        {
            slider.Step(d.X > 0 ? 1 : -1);
        }
        else if (dir is { } move)
        {
            var next = Nearest(candidates, Focused, move);
            if (next != null) SetFocus(next);
        }
        else if (tab != 0 && candidates.Count > 0)
        {
            var order = ReadingOrder(candidates);
            int i = order.IndexOf(Focused);
            SetFocus(order[((i < 0 ? (tab > 0 ? -1 : 0) : i) + tab + order.Count) % order.Count]);
        }
        if (press && Focused != null && Focused is not Slider) PressKeyFinger(Focused.GameObject);
        Use(input);
    }

    protected internal override void OnDisable() => ReleaseKeyFinger();

    private static bool Down(InputState input, Key k) => input.GetKeyDown(k) && !input.IsMappedNow(k);
    private static bool Down(InputState input, GamepadButton b) => input.GetButtonDown(b) && !input.IsMappedNow(b);
    private static bool Up(InputState input, Key k) => input.GetKeyUp(k) && !input.IsMappedNow(k);
    private static bool Up(InputState input, GamepadButton b) => input.GetButtonUp(b) && !input.IsMappedNow(b);

    // Handled here: later readers of the frame (none by default) do not act on them again.
    private static void Use(InputState input)
    {
        foreach (var k in new[] { Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Space }) input.Use(k);
    }

    // Enter goes down and up like a finger on the element: its pressed look and its click, as a tap gives.
    private void PressKeyFinger(GameObject target)
    {
        ReleaseKeyFinger();
        _pressedByKey = target;
        _keyFinger = Input.Events.KeyFingerDown(-2, target, Input.EventTime);
        // A key tapped within one frame still clicks.
        if (!Input.GetKey(Key.Enter) && !Input.GetKey(Key.Space) && !Input.GetButton(GamepadButton.FaceDown) && !Input.GetButton(GamepadButton.Start))
            ReleaseKeyFinger();
    }

    private void ReleaseKeyFinger()
    {
        if (_keyFinger == null) return;
        var e = _keyFinger;
        _keyFinger = null;
        if (_pressedByKey == null || _pressedByKey.IsDestroyed || !_pressedByKey.ActiveInHierarchy) { _pressedByKey = null; return; }
        _pressedByKey = null;
        Input.Events.KeyFingerUp(e, Input.EventTime);
    }

    private void SetFocus(Component? c)
    {
        if (ReferenceEquals(c, Focused)) return;
        Focused = c;
        World.Log.Debug("focus: " + (c?.GameObject.Name ?? "none"));
        // Only a focus the player sees moves a list: one that follows a changed screen quietly leaves it be.
        if (c != null && Visible) ScrollIntoView(c);
        Changed?.Invoke();
    }

    private bool IsValid(Component? c) => c != null && !c.IsDestroyed && IsCandidate(c) && IsReachable(c);

    /// <summary>Interactable elements of the active canvases that a pointer could reach now.</summary>
    public List<Component> Candidates()
    {
        var result = new List<Component>();
        var seen = new HashSet<GameObject>();
        foreach (var canvas in Canvas.ActiveCanvases(World))
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.EnsureLayout();
            foreach (var c in canvas.GameObject.GetComponentsInChildren<Component>(false))
            {
                if (seen.Contains(c.GameObject) || !IsCandidate(c) || !IsReachable(c)) continue;
                seen.Add(c.GameObject);
                result.Add(c);
            }
        }
        return result;
    }

    private static bool IsCandidate(Component c)
    {
        if (!c.IsActiveAndEnabled) return false;
        if (c is Selectable s) return s.IsInteractable();
        // A text box takes the keys once pressed (Enter); Enter, Escape or Tab give them back.
        return c is IPointerClickHandler or TextField && CanvasGroup.IsInteractable(c.GameObject);
    }

    private bool IsReachable(Component c)
    {
        var rt = c.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        if (HitsSelf(c.GameObject, r.Center)) return true;
        // Scrolled out of its list: reachable while the list itself is.
        var sv = c.GetComponentInParent<ScrollView>();
        var vp = sv?.Viewport;
        if (sv == null || vp == null || !sv.IsActiveAndEnabled) return false;
        return HitsSelf(sv.GameObject, vp.ScreenRect.Center);
    }

    private bool HitsSelf(GameObject go, Vector2 at)
    {
        if (at.X < 0 || at.Y < 0 || at.X > World.ScreenWidth || at.Y > World.ScreenHeight) return false;
        for (var t = Input.Events.Raycast(at)?.Transform; t != null; t = t.Parent)
            if (t.GameObject == go) return true;
        return false;
    }

    private static UIRect RectOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>The screen's main action: one marked <see cref="DefaultFocus"/>, else the largest, topmost first.</summary>
    public static Component? Default(List<Component> candidates)
    {
        Component? best = null;
        foreach (var c in candidates)
            if (c.GetComponent<DefaultFocus>() is { Enabled: true }) { best = c; break; }
        if (best != null) return best;
        float bestArea = -1;
        foreach (var c in ReadingOrder(candidates))
        {
            var r = RectOf(c);
            float area = r.Width * r.Height;
            if (area > bestArea * 1.05f) { best = c; bestArea = area; }
        }
        return best;
    }

    /// <summary>Top to bottom, left to right; elements whose centres share a line count as one row.</summary>
    public static List<Component> ReadingOrder(List<Component> candidates)
    {
        var list = new List<Component>(candidates);
        list.Sort((a, b) =>
        {
            var ra = RectOf(a);
            var rb = RectOf(b);
            float tol = MathF.Min(ra.Height, rb.Height) * 0.5f;
            float dy = ra.Center.Y - rb.Center.Y;
            if (MathF.Abs(dy) > tol) return dy < 0 ? -1 : 1;
            return ra.Center.X.CompareTo(rb.Center.X);
        });
        return list;
    }

    /// <summary>The nearest element in a direction (screen pixels, y down); elements in line with the focus win.</summary>
    public static Component? Nearest(List<Component> candidates, Component from, Vector2 dir)
    {
        var a = RectOf(from);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var b = RectOf(c);
            // Distance between the facing edges along the direction, and the gap across it.
            float along = dir.X > 0 ? b.X - a.XMax : dir.X < 0 ? a.X - b.XMax : dir.Y > 0 ? b.Y - a.YMax : a.Y - b.YMax;
            float centres = Vector2.Dot(b.Center - a.Center, dir);
            if (centres <= 1f || along < -MathF.Min(a.Height, a.Width) * 0.5f) continue;
            float across = dir.X != 0
                ? MathF.Max(0, MathF.Max(a.Y, b.Y) - MathF.Min(a.YMax, b.YMax))
                : MathF.Max(0, MathF.Max(a.X, b.X) - MathF.Min(a.XMax, b.XMax));
            float score = MathF.Max(0, along) + across * 3f + centres * 0.01f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private static void ScrollIntoView(Component c)
    {
        var sv = c.GetComponentInParent<ScrollView>();
        var vp = sv?.Viewport;
        var rt = c.GetComponent<RectTransform>();
        if (sv == null || vp == null || rt == null || sv.Content == null) return;
        float sf = sv.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (sf <= 0) return;
        var r = rt.ScreenRect;
        var v = vp.ScreenRect;
        if (r.YMax > v.YMax) sv.Offset += (r.YMax - v.YMax) / sf;
        else if (r.Y < v.Y) sv.Offset -= (v.Y - r.Y) / sf;
    }
}
