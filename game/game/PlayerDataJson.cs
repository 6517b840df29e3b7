using System.Text;
using System.Text.Json;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The record as readable JSON text: members in declaration order, in the JSON writer's own indented layout
/// (the same text the serializer's readable mode gives), floats in their shortest round-trip form. Reading is strict about types
/// (a wrong type makes the file unreadable) and lenient about absent scalar members, which keep the values
/// of a new record; the three positions must be present with two finite numbers each.
/// </summary>
internal static class PlayerDataJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly JsonWriterOptions OneLine = new() { Indented = false };

    /// <summary>The record as the data files hold it (indented), or on one line.</summary>
    public static string Write(PlayerData d, bool indented = true)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, indented ? WriterOptions : OneLine))
        {
            w.WriteStartObject();
            WriteList(w, "position", d.position);
            w.WriteNumber("rotation", d.rotation);
            WriteList(w, "arm_r_pos", d.arm_r_pos);
            WriteList(w, "arm_l_pos", d.arm_l_pos);
            WriteList(w, "hand_r_pos", d.hand_r_pos);
            WriteList(w, "hand_l_pos", d.hand_l_pos);
            w.WriteBoolean("isNewGame", d.isNewGame);
            w.WriteNumber("items", d.items);
            w.WriteNumber("clears", d.clears);
            w.WriteNumber("giftClaimed", d.giftClaimed);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteList(Utf8JsonWriter w, string name, float[]? values)
    {
        w.WriteStartArray(name);
        if (values is not null)
            foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>Parses a record; throws <see cref="FormatException"/> with a readable reason when the text is not one.</summary>
    public static PlayerData Read(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the record is not a JSON object");
            var d = new PlayerData
            {
                position = Point(root, "position"),
                hand_r_pos = Point(root, "hand_r_pos"),
                hand_l_pos = Point(root, "hand_l_pos"),
            };
            if (root.TryGetProperty("rotation", out var r)) d.rotation = Finite(r, "rotation");
            if (root.TryGetProperty("arm_r_pos", out var ar)) d.arm_r_pos = List(ar, "arm_r_pos");
            if (root.TryGetProperty("arm_l_pos", out var al)) d.arm_l_pos = List(al, "arm_l_pos");
            if (root.TryGetProperty("isNewGame", out var ng))
            {
                d.isNewGame = ng.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("isNewGame is not true or false"),
                };
            }
            if (root.TryGetProperty("items", out var it)) d.items = Int(it, "items");
            if (root.TryGetProperty("clears", out var cl)) d.clears = Int(cl, "clears");
            if (root.TryGetProperty("giftClaimed", out var gc)) d.giftClaimed = Int(gc, "giftClaimed");
            return d;
        }
    }

    private static float[] Point(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e)) throw new FormatException($"{name} is missing");
        var list = List(e, name);
        if (list.Length < 2) throw new FormatException($"{name} does not hold two numbers");
        return list;
    }

    private static float[] List(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{name} is not a list of numbers");
        var result = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = Finite(item, name);
        return result;
    }

    private static float Finite(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"{name} holds a value that is not a number");
        if (!e.TryGetSingle(out var f)) throw new FormatException($"{name} holds a number out of range");
        if (!float.IsFinite(f)) throw new FormatException($"{name} holds a number that is not finite");
        return f;
    }

    private static int Int(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v)) throw new FormatException($"{name} is not a whole number");
        return v;
    }
}
