using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace ZV.Game.PlayerData;

/// <summary>
/// The JSON form of <see cref="PlayerValues"/>: keys in declared field order, unknown keys ignored, missing
/// keys keep the constructor defaults, absent strings and arrays written as empty ones.
/// </summary>
public static class PlayerValuesJson
{
    private static readonly JsonSerializerOptions Compact = Make(false);
    private static readonly JsonSerializerOptions Indented = Make(true);

    private static JsonSerializerOptions Make(bool indented) =>
        new(JsonUtil.Compact)
        {
            WriteIndented = indented,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { EmptyForAbsent } },
        };

    public static string Serialize(PlayerValues values, bool indented) =>
        JsonSerializer.Serialize(values, indented ? Indented : Compact);

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static PlayerValues Parse(string json)
    {
        var v = JsonSerializer.Deserialize<PlayerValues>(json, Compact) ?? throw new JsonException("The record is null");
        // Null entries would only come from a damaged or hand-edited file; every reader expects real records.
        v.songsInfo?.RemoveAll(s => s == null);
        v.lstLocalSongs?.RemoveAll(s => s == null);
        v.paidProducts?.RemoveAll(s => s == null);
        return v;
    }

    private static void EmptyForAbsent(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            var type = p.PropertyType;
            var get = p.Get;
            var set = p.Set;
            if (get == null) continue;
            if (type == typeof(string))
            {
                p.Get = o => get(o) ?? "";
            }
            else if (type.IsArray)
            {
                var empty = Array.CreateInstance(type.GetElementType()!, 0);
                p.Get = o => get(o) ?? empty;
                // A null array in the file keeps the default (three zeros) rather than leaving a hole.
                if (set != null) p.Set = (o, value) => { if (value != null) set(o, value); };
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                p.Get = o => get(o) ?? Activator.CreateInstance(type);
            }
        }
    }
}
