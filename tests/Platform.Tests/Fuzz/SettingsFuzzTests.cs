/*
 * Feeds damaged copies of a valid settings file to StoredSettings and checks that it still loads,
 * takes a change, saves and reloads. One theory builds its base text with ValidFile and runs the
 * variants made by Damage through Check, which holds the assertions they share. The other loads
 * hand-written JSON and compares single values. The files live in a temp folder made per test
 * instance and deleted by Dispose.
 */
using System.Text;

namespace ZV.Platform.Tests.Fuzz;

/// <summary>A damaged settings file never stops the game: it reads what it can, keeps a copy and saves again.</summary>
public class SettingsFuzzTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-settings-fuzz-" + Guid.NewGuid().ToString("N"));

    public SettingsFuzzTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string ValidFile()
    {
        var path = Path.Combine(_dir, "valid.json");
        var s = new StoredSettings(path);
        s.SetInt("coins", 120);
        s.SetInt("Song_downloaded", 1);
        s.SetFloat("speed", 0.75f);
        s.SetFloat("offset", -0.02f);
        s.SetString("lang", "en");
        s.SetString("name", "Zoë \"quoted\"");
        Assert.True(s.Save());
        return File.ReadAllText(path);
    }

    /// <summary>
    /// The index names the file and must differ between the calls of one test, or the search for a
    /// kept copy could find one left by an earlier case.
    /// </summary>
    private void Check(string label, byte[] data, int i)
    {
        var path = Path.Combine(_dir, $"s{i}.json");
        File.WriteAllBytes(path, data);
        var log = new Log();
        var s = new StoredSettings(path, log);
        // Reading never throws; what was read is usable and the file can be written again.
        s.GetInt("coins");
        s.GetFloat("speed");
        s.GetString("lang");
        s.SetInt("after", 7);
        Assert.True(s.Save(), label);
        var again = new StoredSettings(path);
        Assert.Equal(7, again.GetInt("after"));
        // A file that was not read whole is kept beside the new one.
        if (log.Contains("unreadable"))
            Assert.NotEmpty(Directory.GetFiles(_dir, $"s{i}.json.bad-*"));
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    public void Damaged_settings_load_what_they_can_and_save_again(int seed)
    {
        var valid = ValidFile();
        int i = 0;
        foreach (var (label, text) in Damage.Json(valid, seed, 250)) Check(label, Encoding.UTF8.GetBytes(text), i++);
        foreach (var (label, data) in Damage.Encodings(valid)) Check(label, data, i++);
    }

    /// <summary>
    /// With a repeated key the last one wins. 99999999999 is above the int maximum of 2147483647
    /// and "12" is a string, so both give the default 0. An array under coins is passed over
    /// without losing x after it.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":{\"i\":1},\"coins\":{\"i\":2}}", "coins", 2)]
    [InlineData("{\"coins\":{\"i\":1,\"i\":5}}", "coins", 5)]
    [InlineData("{\"coins\":{\"i\":99999999999}}", "coins", 0)]
    [InlineData("{\"coins\":{\"i\":\"12\"}}", "coins", 0)]
    [InlineData("{\"coins\":[1],\"x\":{\"i\":3}}", "x", 3)]
    public void Odd_but_readable_entries_keep_the_rest(string json, string key, int expected)
    {
        var path = Path.Combine(_dir, "odd.json");
        File.WriteAllText(path, json);
        Assert.Equal(expected, new StoredSettings(path).GetInt(key));
    }
}
