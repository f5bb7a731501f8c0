using System.Runtime.CompilerServices;
using System.Globalization;

namespace Mivra.SDK;

/// <summary>
/// An ordered, text-keyed STT record. Values are text, 32/64-bit integers (locally built records only)
/// or nested maps of the same kind. Entries keep insertion order, which the encoder relies on: the
/// "type" entry, inserted first by the message constructors, is written first.
/// Reads never fail: a missing key or a failed conversion gives the caller's default.
/// </summary>
public class SafeDictionary
{
    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>Creates a record that owns a new empty map.</summary>
    public SafeDictionary() => Datas = new SttMap();

    /// <summary>Creates a record over an existing map; the map is shared, not copied.</summary>
    public SafeDictionary(SttMap datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        Datas = datas;
    }

    /// <summary>The entries, compared ordinally, in insertion order.</summary>
    public SttMap Datas { get; protected set; }

    /// <summary>The "type" entry; "" when absent or not text.</summary>
    public string type
    {
        get => Datas.TryGetValue("type", out var v) && v is string s ? s : "";
        set => SetValue("type", value);
    }

    /// <summary>
    /// Replaces the value of an existing key (keeping its position) or appends a new entry.
    /// Null is accepted here but makes encoding fail, so callers never store it.
    /// </summary>
    public void SetValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is SafeDictionary nested) value = nested.Datas;
        Datas[key] = value!;
    }

    public bool ContainsKey(string key) => Datas.ContainsKey(key);

    public string GetValue(string key, string defaultValue)
    {
        if (!Datas.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            string s => s,
            int i => i.ToString(CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            _ => defaultValue,
        };
    }

    public int GetValue(string key, int defaultValue) =>
        Datas.TryGetValue(key, out var v) && TryToInt32(v, out var r) ? r : defaultValue;

    public long GetValue(string key, long defaultValue)
    {
        if (!Datas.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            string s when long.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var r) => r,
            int i => i,
            long l => l,
            _ => defaultValue,
        };
    }

    public SttMap? GetValue(string key, SttMap? defaultValue) =>
        Datas.TryGetValue(key, out var v) && v is SttMap map ? map : defaultValue;

    /// <summary>Reads an enumeration stored as a 32-bit decimal number (for example a <c>RoomGroupType</c>).</summary>
    public TEnum GetValue<TEnum>(string key, TEnum defaultValue) where TEnum : struct, Enum
    {
        if (!Datas.TryGetValue(key, out var v) || !TryToInt32(v, out var r)) return defaultValue;
        // Every enumeration of the protocol is 32-bit; a value of another width would not round-trip.
        if (Unsafe.SizeOf<TEnum>() != sizeof(int)) return defaultValue;
        return Unsafe.As<int, TEnum>(ref r);
    }

    private static bool TryToInt32(object? v, out int result)
    {
        switch (v)
        {
            case string s:
                return int.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out result);
            case int i:
                result = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            default:
                result = 0;
                return false;
        }
    }
}
