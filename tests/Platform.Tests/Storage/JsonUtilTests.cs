/*
 * Checks that JsonUtil writes the public fields of a small class and reads them back, also from
 * incomplete or wrong text.
 */
namespace ZV.Platform.Tests.Storage;

public class JsonUtilTests
{
    public sealed class Rec
    {
        /// <summary>
        /// Declared before a, so sorted output would fail the prefix check; the preset 7 shows when
        /// a key was missing.
        /// </summary>
        public int b = 7;
        public string a = "x";
        public float f = 0.1f;
        public List<int>? list;
    }

    [Fact]
    public void Writes_fields_in_declared_order_and_floats_round_trip()
    {
        var json = JsonUtil.ToJson(new Rec { f = 1f / 3f });
        Assert.StartsWith("{\"b\":7,\"a\":\"x\",\"f\":", json);
        Assert.Equal(1f / 3f, JsonUtil.FromJson<Rec>(json).f);
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_keeps_defaults_for_missing_ones()
    {
        // The comma before the closing brace is accepted too.
        var r = JsonUtil.FromJson<Rec>("{ \"a\": \"y\", \"unknown\": [1, {\"z\": 2}], }");
        Assert.Equal(("y", 7, 0.1f), (r.a, r.b, r.f));
        Assert.False(JsonUtil.TryFromJson<Rec>("{ \"b\": \"not a number\" }", out _, out var err));
        Assert.NotNull(err);
        Assert.False(JsonUtil.TryFromJson<Rec>("null", out _, out _));
    }
}
