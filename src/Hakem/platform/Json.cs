using System.Reflection;
using System.Text.Json;

namespace Hakem.Platform;

/// <summary>
/// Fills a record's public fields from a JSON object by member name. A member that is missing
/// or of another kind leaves its field at false, 0 or empty; anything but an object gives null.
/// </summary>
public static class Json
{
    public static T? FromJson<T>(string text) where T : class, new()
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = new T();
            foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!doc.RootElement.TryGetProperty(f.Name, out var el)) continue;
                object? v = Read(f.FieldType, el);
                if (v is not null) f.SetValue(record, v);
            }
            return record;
        }
    }

    static object? Read(Type t, JsonElement el)
    {
        if (t == typeof(bool))
            return el.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        if (t == typeof(int))
            return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var i) ? i : null;
        if (t == typeof(long))
            return el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var l) ? l : null;
        if (t == typeof(float))
            return el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out var fl) ? fl : null;
        if (t == typeof(string))
            return el.ValueKind == JsonValueKind.String ? el.GetString() : null;
        return null;
    }
}
