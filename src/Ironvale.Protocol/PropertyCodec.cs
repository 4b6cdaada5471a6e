/*
 * Encodes and decodes room property maps and bare key lists, each led by a one-byte count. Write
 * and Read mirror each other, as do WriteKeys and ReadKeys, with the values themselves delegated
 * to ValueCodec. Bad arguments when writing raise ArgumentException, while bad input when reading
 * raises ProtocolException.
 */
namespace Ironvale.Protocol;

/// <summary>Room properties: a count, then key and tagged value pairs. Values are int, float, bool or string.</summary>
public static class PropertyCodec
{
    /// <summary>
    /// ValueCodec handles more types than properties may hold, so both directions filter through
    /// this. Null matches none of the patterns and is rejected.
    /// </summary>
    public static bool IsPropertyValue(object? value) => value is int or float or bool or string;

    public static void Write(PacketWriter w, IReadOnlyDictionary<string, object>? properties)
    {
        // Null is written as a zero count, so the reader gets an empty dictionary and cannot tell
        // the two apart.
        int count = properties?.Count ?? 0;
        if (count > ProtocolLimits.MaxProperties) throw new ArgumentException($"More than {ProtocolLimits.MaxProperties} properties.");
        w.Byte((byte)count);
        if (properties == null) return;
        foreach (var (key, value) in properties)
        {
            if (key.Length > ProtocolLimits.MaxPropertyKeyLength) throw new ArgumentException($"Property key '{key}' is too long.");
            // Entries are checked as they are written, so a throw here leaves the count and
            // earlier pairs in the writer; Reset it before reuse.
            if (!IsPropertyValue(value)) throw new ArgumentException($"Property '{key}' must be int, float, bool or string.");
            w.String(key);
            ValueCodec.Write(w, value);
        }
    }

    public static Dictionary<string, object> Read(ref PacketReader r)
    {
        int count = r.Byte();
        if (count > ProtocolLimits.MaxProperties) throw new ProtocolException("Too many properties.");
        var result = new Dictionary<string, object>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.String(ProtocolLimits.MaxPropertyKeyLength);
            object value = ValueCodec.Read(ref r);
            if (!IsPropertyValue(value)) throw new ProtocolException($"Property '{key}' has a type that properties cannot have.");
            // A repeated key overwrites the earlier value, so the result can hold fewer entries
            // than count.
            result[key] = value;
        }
        return result;
    }

    public static void WriteKeys(PacketWriter w, IReadOnlyCollection<string>? keys)
    {
        int count = keys?.Count ?? 0;
        if (count > ProtocolLimits.MaxProperties) throw new ArgumentException($"More than {ProtocolLimits.MaxProperties} keys.");
        w.Byte((byte)count);
        if (keys == null) return;
        foreach (var k in keys) w.String(k);
    }

    public static List<string> ReadKeys(ref PacketReader r)
    {
        int count = r.Byte();
        if (count > ProtocolLimits.MaxProperties) throw new ProtocolException("Too many keys.");
        var keys = new List<string>(count);
        // Unlike Read, this keeps duplicates, in packet order.
        for (int i = 0; i < count; i++) keys.Add(r.String(ProtocolLimits.MaxPropertyKeyLength));
        return keys;
    }
}
