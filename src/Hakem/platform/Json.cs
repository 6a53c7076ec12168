using System.Reflection;
using System.Text.Json;

namespace Hakem.Platform;

/// <summary>
/// Fills a record's public fields from a JSON object by member name. A member that is missing,
/// null, of another kind or unreadable as text (an escaped lone surrogate) leaves its field at
/// false, 0 or empty; anything but an object gives null. Whatever the text, nothing is thrown:
/// it comes from the network.
/// </summary>
public static class Json
{
    public static T? FromJson<T>(string? text) where T : class, new()
    {
        if (text is null) return null;
        // A byte-order mark that reached the text (a service that writes one) is not part of the JSON.
        text = text.TrimStart('\uFEFF');
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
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
        {
            if (el.ValueKind != JsonValueKind.String) return null;
            try { return el.GetString(); }
            catch (InvalidOperationException) { return null; }
        }
        return null;
    }
}
