using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZV.Platform;

/// <summary>JSON for plain records by field name: tolerant on read, declared field order on write.</summary>
public static class JsonUtil
{
    public static readonly JsonSerializerOptions Compact = Make(false);
    public static readonly JsonSerializerOptions Indented = Make(true);

    private static JsonSerializerOptions Make(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string ToJson<T>(T value, bool indented = false) => JsonSerializer.Serialize(value, indented ? Indented : Compact);

    /// <summary>Reads a record; unknown keys are ignored and missing keys keep the type's defaults.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException("JSON text holds null");

    public static bool TryFromJson<T>(string json, out T? value, out string? error)
    {
        try
        {
            value = FromJson<T>(json);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>
    /// What is wrong with a JSON text, for a person: the runtime's own messages name its types ("could not be
    /// converted to System.Int32"); this one names the kind of value wanted and where.
    /// </summary>
    public static string Describe(Exception e)
    {
        if (e is not JsonException j) return e.Message;
        var where = j.Path is { Length: > 0 } p ? " at " + p : "";
        if (j.LineNumber is { } line) where += $" (line {line + 1})";
        var m = System.Text.RegularExpressions.Regex.Match(j.Message, @"converted to ([\w.`\[\],]+)");
        if (!m.Success)
        {
            var text = j.Message;
            int cut = text.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut < 0) cut = text.IndexOf(" | LineNumber", StringComparison.Ordinal);
            return (cut > 0 ? text[..cut] : text).TrimEnd('.') + where;
        }
        var type = m.Groups[1].Value.TrimEnd('.', ',');
        string kind = type switch
        {
            "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" or "System.UInt32" or "System.UInt64" => "a whole number in range",
            "System.Single" or "System.Double" or "System.Decimal" => "a number",
            "System.Boolean" => "true or false",
            "System.String" => "a text",
            _ when type.EndsWith("[]", StringComparison.Ordinal) || type.Contains("List`", StringComparison.Ordinal) => "a list",
            _ => "an object of the expected fields",
        };
        return "a value of the wrong kind" + where + ": " + kind + " is expected";
    }

    /// <summary>Overwrites the fields of an existing object from JSON, leaving absent ones untouched.</summary>
    public static void FromJsonOverwrite<T>(string json, T target) where T : class
    {
        var fresh = FromJson<T>(json);
        foreach (var f in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            f.SetValue(target, f.GetValue(fresh));
    }
}
