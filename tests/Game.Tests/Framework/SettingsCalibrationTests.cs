using ZV.Game.Gameplay;
using ZV.Game.UI;
using ZV.Platform;

namespace ZV.Game.Tests.Framework;

public class SettingsCalibrationTests
{
    public static TheoryData<double[], int?> Offsets => new()
    {
        // steady 40 ms late
        { Enumerable.Repeat(0.040, 16).ToArray(), 40 },
        // early taps give a negative offset; an even count takes the middle pair
        { new[] { -0.030, -0.020, -0.020, -0.030, -0.025, -0.025, -0.020, -0.030 }, -25 },
        // a missed beat and a double tap far off are dropped, they do not pull the result
        { new[] { 0.050, 0.052, 0.048, 0.051, 0.049, 0.050, 0.053, 0.047, 0.240, -0.200, -0.180 }, 50 },
        // too few taps change nothing
        { new[] { 0.040, 0.040, 0.040 }, null },
        // enough taps, but too few of them agree
        { new[] { 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.20, 0.21, 0.22, 0.23 }, null },
        // values that are no numbers are ignored
        { new[] { double.NaN, double.PositiveInfinity, 0.010, 0.010, 0.010, 0.010, 0.010, 0.010, 0.010, 0.010 }, 10 },
        { Array.Empty<double>(), null },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_offset_is_the_median_of_the_taps_that_agree(double[] deltas, int? expected) =>
        Assert.Equal(expected, AudioCalibration.OffsetMs(deltas));

    [Fact]
    public void Taps_are_matched_to_their_nearest_click()
    {
        var clicks = new[] { 1.0, 1.5, 2.0 };
        var taps = new[] { 0.3, 1.03, 1.48, 2.01, 5.0 };
        var d = AudioCalibration.Deltas(clicks, taps);
        Assert.Equal(new[] { 0.03, -0.02, 0.01 }, d.Select(v => Math.Round(v, 3)));
    }

    [Theory]
    // a free key just replaces the lane's key
    [InlineData(0, Key.A, "A Digit2 Digit3 Left Down Right")]
    // a key of another fret swaps with it
    [InlineData(0, Key.Digit3, "Digit3 Digit2 Digit1 Left Down Right")]
    [InlineData(2, Key.Left, "Digit1 Digit2 Left Digit3 Down Right")]
    // the lane's own key changes nothing
    [InlineData(1, Key.Digit2, "Digit1 Digit2 Digit3 Left Down Right")]
    // no lane, no key: nothing changes
    [InlineData(3, Key.A, "Digit1 Digit2 Digit3 Left Down Right")]
    [InlineData(0, Key.None, "Digit1 Digit2 Digit3 Left Down Right")]
    public void Rebinding_a_fret_keeps_six_different_keys_the_game_reads(int lane, Key key, string expected)
    {
        var next = FretKeySettings.Rebind(FretKeyBindings.DefaultKeys, lane, key);
        var stored = string.Join(' ', next);
        Assert.Equal(expected, stored);
        Assert.Equal(next, FretKeyBindings.ParseKeys(stored, out var error));
        Assert.Null(error);
    }
}
