/*
 * Checks the desktop host's rules: which environments count as having no usable display, what
 * frame cap follows from the graphics settings, how raylib's keys and pad buttons map to the
 * platform's, and which characters the fonts cover.
 */
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Platform;

namespace ZV.Desktop.Tests;

public class HostRulesTests
{
    [Theory]
    // display, wayland, expected fragment (null = fine)
    [InlineData(":0", null, null)]
    [InlineData(":99", "wayland-0", null)]
    [InlineData(null, null, "no display found")]
    [InlineData("", "", "no display found")]
    [InlineData(null, "wayland-0", "needs X11")]
    public void Display_check(string? display, string? wayland, string? problem)
    {
        // On other systems the rows pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The check reads its variables through a delegate, so these rows replace the real
        // environment; a name missing from the dictionary reads as null.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var p = DisplayCheck.Problem(k => env.GetValueOrDefault(k));
        if (problem == null) Assert.Null(p);
        else Assert.Contains(problem, p);
    }

    [Theory]
    // vsync, target, refresh -> raylib frame cap
    [InlineData(1, -1, 60, 60)]
    [InlineData(1, 45, 144, 144)] // vertical sync ignores the target
    [InlineData(1, -1, 0, 60)]    // unknown refresh rate still caps the loop
    [InlineData(2, -1, 120, 60)]
    [InlineData(0, 45, 60, 45)]
    [InlineData(0, -1, 60, 0)]    // no sync, no target: as fast as possible
    public void Frame_cap_follows_the_graphics_switch(int vsync, int target, int refresh, int cap) =>
        Assert.Equal(cap, DesktopHost.FrameCap(vsync, target, refresh));

    [Fact]
    public void Every_key_and_pad_button_is_reachable_from_raylib()
    {
        // Keys are compared as sets, so two raylib keys may map to the same Key, but each Key
        // except None needs at least one.
        var keys = Enum.GetValues<KeyboardKey>().Select(RaylibInput.Map).Where(k => k != Key.None).ToHashSet();
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).ToHashSet(), keys);
        var pads = Enum.GetValues<Raylib_cs.GamepadButton>().Select(RaylibInput.Map).ToList();
        var wanted = Enum.GetValues<ZV.Platform.GamepadButton>().Where(b => b != ZV.Platform.GamepadButton.None).ToList();
        // Pad buttons are compared as sorted lists, so a second raylib button mapping to the same
        // pad button would fail here.
        Assert.Equal(wanted.Order(), pads.Where(b => b != ZV.Platform.GamepadButton.None).Order());
        Assert.Equal(Key.A, RaylibInput.Map(KeyboardKey.A));
        Assert.Equal(Key.Digit3, RaylibInput.Map(KeyboardKey.Three));
        Assert.Equal(Key.Keypad9, RaylibInput.Map(KeyboardKey.Kp9));
        Assert.Equal(Key.F12, RaylibInput.Map(KeyboardKey.F12));
        Assert.Equal(ZV.Platform.GamepadButton.FaceDown, RaylibInput.Map(Raylib_cs.GamepadButton.RightFaceDown));
    }

    [Fact]
    public void Font_codepoints_cover_latin_and_cyrillic()
    {
        var cps = DesktopFonts.Codepoints.ToHashSet();
        foreach (var c in "Az~éŁžЁЖжёѢ" + Hosting.PlaceholderLayout.CyrillicSample + Hosting.PlaceholderLayout.Greeting)
            Assert.Contains((int)c, cps);
        // The set drops repeats, so equal counts mean that no codepoint is listed twice.
        Assert.Equal(cps.Count, DesktopFonts.Codepoints.Length);
    }
}
