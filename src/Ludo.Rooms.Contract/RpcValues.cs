namespace Ludo.Rooms.Contract;

/// <summary>
/// The four value types a remote call (or a room property) may carry: int, float, bool, string.
/// MessagePack keeps the families apart on the wire (integer, float32, bool, str) but reads small
/// integers back as byte/short/etc., so both ends fold the integer family back to <see cref="int"/>.
/// </summary>
public static class RpcValues
{
    /// <summary>Checks a value about to be sent; enums become their int value. Anything else is refused.</summary>
    public static bool TryPrepare(object? value, out object prepared)
    {
        switch (value)
        {
            case int or float or bool or string:
                prepared = value;
                return true;
            case Enum e when Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) is TypeCode.Int32 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16:
                prepared = Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            default:
                prepared = null!;
                return false;
        }
    }

    /// <summary>Maps a value read off the wire to one of the four types; false for anything else
    /// (doubles, nulls, arrays, maps, integers outside the int range).</summary>
    public static bool TryNormalize(object? value, out object normalized)
    {
        normalized = value switch
        {
            int or float or bool or string => value,
            byte b => (int)b,
            sbyte sb => (int)sb,
            short s => (int)s,
            ushort us => (int)us,
            uint ui when ui <= int.MaxValue => (int)ui,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            ulong ul when ul <= int.MaxValue => (int)ul,
            _ => null!,
        };
        return normalized is not null;
    }

    /// <summary>Normalizes every element in place; false (and the index) at the first bad one.</summary>
    public static bool TryNormalizeAll(object?[] values, out int badIndex)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (!TryNormalize(values[i], out var v))
            {
                badIndex = i;
                return false;
            }
            values[i] = v;
        }
        badIndex = -1;
        return true;
    }

    /// <summary>Short type name for log lines.</summary>
    public static string Describe(object? value) => value?.GetType().Name ?? "null";
}
