/*
 * Tests text editing at two levels. The first two tests drive TextEditState directly, covering
 * whole-character steps, selection, filtering and the length limit. The last one puts a TextField
 * in a headless UiFixture world, where queued text and keys take effect only once a frame runs, so
 * each step queues input, runs a frame and then asserts.
 */
using System.Numerics;
using ZV.Platform.UI;

namespace ZV.Platform.Tests.UI;

public class TextFieldTests
{
    [Theory]
    // Each Backspace removes one whole character: an accent built from a combining mark, a surrogate pair,
    // an emoji with a skin tone, a CJK character from an input method.
    [InlineData("cafe\u0301", "caf")]
    [InlineData("a\U0001D11E", "a")]
    [InlineData("ok👍🏽", "ok")]
    [InlineData("歌曲", "歌")]
    public void Editing_moves_and_deletes_whole_characters(string typed, string afterBackspace)
    {
        var s = new TextEditState();
        Assert.True(s.Insert(typed));
        Assert.True(s.Backspace());
        Assert.Equal(afterBackspace, s.Text);
        // Starts again from the full text, since the Backspace above shortened it; Home(false)
        // puts the caret at the start with nothing selected.
        s.SetText(typed);
        s.Home(false);
        s.Move(+1, select: true);
        s.Move(+1, select: true);
        // Two characters selected, never half of one.
        Assert.True(char.IsSurrogate(s.Text, s.SelectionEnd - 1) ? !char.IsHighSurrogate(s.Text[s.SelectionEnd - 1]) : true);
        Assert.True(s.Delete());
        Assert.Equal(System.Globalization.StringInfo.ParseCombiningCharacters(typed).Length - 2,
            System.Globalization.StringInfo.ParseCombiningCharacters(s.Text).Length);
    }

    [Fact]
    public void Typing_replaces_the_selection_drops_control_characters_and_stops_at_the_limit()
    {
        var s = new TextEditState(maxLength: 6);
        // Seven chars go in, but the newline is dropped and doesn't use up the limit, so all six
        // letters fit.
        s.Insert("abc\ndef");
        Assert.Equal("abcdef", s.Text);
        s.Move(-1, false);
        s.Move(-1, true);
        s.Move(-1, true);
        Assert.Equal("de", s.SelectedText);
        // Only what fits takes the selection's place.
        s.Insert("XYZ");
        // Replacing "de" leaves 4 of 6 chars, so only "XY" fits; the caret lands after it, at 3 +
        // 2 = 5.
        Assert.Equal("abcXYf", s.Text);
        Assert.Equal(5, s.Caret);
        s.SelectAll();
        s.Backspace();
        Assert.Equal("", s.Text);
        // An emoji that does not fit whole is not cut in two.
        s.Insert("abcde👍");
        // The limit counts UTF-16 units: one is left and the emoji needs two.
        Assert.Equal("abcde", s.Text);
    }

    [Fact]
    public void A_focused_field_takes_typed_text_and_the_keys_and_gives_them_back()
    {
        using var f = new UiFixture();
        var box = f.Box("field", f.Canvas, new(0.5f, 0.5f), Vector2.Zero, new(600, 100));
        var field = box.GameObject.AddComponent<TextField>();
        var text = box.GameObject.CreateChild("Text").AddComponent<Text>();
        field.TextGraphic = text;
        field.Placeholder = "Search";
        var changes = new List<string>();
        field.Changed += changes.Add;
        f.Frame();
        Assert.Equal("Search", text.Text);

        // This is the centre of the fixture's default 1080x1920 screen, where the field was
        // placed.
        f.Tap(new Vector2(540, 960));
        Assert.True(field.IsFocused);
        Assert.True(f.World.Input.KeysBlocked);
        f.World.Input.QueueText("héllo 世界");
        f.Frame();
        Assert.Equal("héllo 世界", field.Text);
        Assert.Equal("héllo 世界", text.Text);
        f.World.Input.QueueKeyDown(Key.Backspace);
        f.Frame();
        f.World.Input.QueueKeyUp(Key.Backspace);
        f.World.Input.QueueKeyDown(Key.Escape);
        f.Frame();
        // One entry per edit: the queued text arrives as a single change, and neither the
        // placeholder nor Escape adds one.
        Assert.Equal(new[] { "héllo 世界", "héllo 世" }, changes);
        Assert.False(field.IsFocused);
        Assert.False(f.World.Input.KeysBlocked);
        // Unfocused, typing goes nowhere.
        f.World.Input.QueueText("x");
        f.Frame();
        Assert.Equal("héllo 世", field.Text);
    }
}
