// The app's JSON rules, kept apart because the backend relies on each as it is:
// - request bodies: public fields in declaration order, keys exactly the field names, unset strings as "",
//   no properties or maps, compact;
// - typed POST replies: a JSON object whose keys, matched exactly, set public fields; others ignored;
// - the general reader: keys matched to fields and properties without regard to case (or by a declared key);
// - the general writer (analytics payloads): every public field and property, nulls included, compact.
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavu.App.Foundation;

public static class WireJson
{
    public static readonly JsonSerializerOptions Reader = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static readonly JsonSerializerOptions Writer = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The general reader: a typed record from JSON text; "null" gives the default.</summary>
    public static T? Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Reader);

    /// <summary>The general writer.</summary>
    public static string Write(object? value) => value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Writer);

    static FieldInfo[] FieldsOf(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>A request body by the record-to-JSON rule.</summary>
    public static string WriteRecord(object? record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Writer.Encoder }))
        {
            if (record is null) { w.WriteStartObject(); w.WriteEndObject(); }
            else WriteValue(w, record, record.GetType(), 0);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        if (depth > 32) throw new InvalidOperationException("the record nests too deeply");
        var t = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case null when t == typeof(string): w.WriteStringValue(""); return;
            case null when Nullable.GetUnderlyingType(type) is not null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
        }
        if (IsList(t, out var element))
        {
            w.WriteStartArray();
            if (value is IEnumerable items)
                foreach (var item in items) WriteValue(w, item, element, depth + 1);
            w.WriteEndArray();
            return;
        }
        // A nested record that was never set is written with its defaults.
        value ??= t.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(t) : null;
        w.WriteStartObject();
        if (value is not null)
            foreach (var f in FieldsOf(t))
            {
                if (IsMap(f.FieldType)) continue;
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(value), f.FieldType, depth + 1);
            }
        w.WriteEndObject();
    }

    static bool IsMap(Type t) => typeof(IDictionary).IsAssignableFrom(t) ||
        t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

    static bool IsList(Type t, out Type element)
    {
        element = typeof(object);
        if (t == typeof(string) || IsMap(t)) return false;
        if (t.IsArray) { element = t.GetElementType()!; return true; }
        var e = t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        if (e is null) return false;
        element = e.GetGenericArguments()[0];
        return true;
    }

    /// <summary>A typed reply by the reply-to-record rule. Throws (JsonException or InvalidOperationException)
    /// for text that is not a JSON object or a value that does not fit its field.</summary>
    public static object MapReply(Type type, string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the reply is a JSON {doc.RootElement.ValueKind}, not an object");
        return MapObject(type, doc.RootElement, 0);
    }

    static object MapObject(Type type, JsonElement obj, int depth)
    {
        if (depth > 32) throw new JsonException("the reply nests too deeply");
        var record = Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}");
        var fields = FieldsOf(type).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (fields.TryGetValue(p.Name, out var f)) f.SetValue(record, MapValue(f.FieldType, p.Value, depth + 1));
        return record;
    }

    static object? MapValue(Type type, JsonElement v, int depth)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum) return v.Deserialize(type, Reader);
        if (IsList(t, out var element))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new JsonException($"expected an array for {type.Name}");
            var items = v.EnumerateArray().Select(x => MapValue(element, x, depth + 1)).ToList();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"expected an object for {type.Name}");
        return MapObject(t, v, depth);
    }
}
