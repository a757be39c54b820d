/*
 * Checks a serialized message in one forward pass, without building any object. Problem reads a
 * field key, compares its wire type with what the target type declares for that number, then moves
 * past the value; the first mismatch ends the walk with a description, and reaching the end
 * exactly gives null. The declared shapes come from reflection over the ProtoMember attributes and
 * are cached per type under a lock. All the readers share one position passed by reference, which
 * must stand just past the key when a value is read.
 */
using System.Reflection;
using ProtoBuf;

namespace Morvane.Game.Data.Serialization;

/// <summary>
/// Walks a Protocol Buffers message before it is decoded and rejects what the decoder would
/// otherwise accept leniently: a known field under a wire type its member cannot have (a flipped
/// bit turning a varint into a fixed-width value must count as damage, not as a strange number),
/// malformed varints, lengths past the end and stray group markers.
/// </summary>
internal static class WireCheck
{
    private const int Varint = 0, Fixed64 = 1, LengthDelimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    /// <summary>
    /// Text and RepeatedText accept the same wire type, since repeated strings arrive as one
    /// length-delimited field per element; only scalars can also be packed into one block.
    /// </summary>
    private enum Shape { Scalar, RepeatedScalar, Text, RepeatedText }

    private static readonly Dictionary<Type, Dictionary<int, Shape>> shapes = new();

    /// <summary>Returns null when the bytes are a well-formed message of <paramref name="type"/>, else what is wrong.</summary>
    public static string? Problem(Type type, ReadOnlySpan<byte> bytes)
    {
        // Throws for a type with an unsupported member, even when there are no bytes; an empty
        // message of a supported type passes.
        var fields = ShapesOf(type);
        int pos = 0;
        while (pos < bytes.Length)
        {
            int start = pos;
            if (!TryVarint(bytes, ref pos, out ulong key)) return $"truncated field key at byte {start}";
            // The low three bits hold the wire type and the rest the field number: key 0x08 is
            // field 1 as a varint, 0x12 is field 2 length-delimited.
            int wire = (int)(key & 7);
            ulong number = key >> 3;
            // The upper limit is 2^29 - 1, the format's largest field number, so the cast to int
            // below cannot lose bits.
            if (number is 0 or > 536870911) return $"invalid field number at byte {start}";
            if (fields.TryGetValue((int)number, out var shape))
            {
                bool wireFits = shape switch
                {
                    Shape.Scalar => wire == Varint,
                    Shape.RepeatedScalar => wire is Varint or LengthDelimited,
                    _ => wire == LengthDelimited,
                };
                if (!wireFits) return $"field {number} has wire type {wire} at byte {start}";
                if (shape == Shape.RepeatedScalar && wire == LengthDelimited)
                {
                    if (!TryLength(bytes, ref pos, out int length)) return $"bad length of field {number} at byte {start}";
                    // Reading from the slice keeps a value from borrowing bytes of the next field:
                    // a varint still unfinished at the block's end counts as bad. An empty block
                    // passes.
                    var packed = bytes.Slice(pos, length);
                    int p = 0;
                    while (p < packed.Length)
                        if (!TryVarint(packed, ref p, out _)) return $"bad packed value in field {number} at byte {start}";
                    pos += length;
                    continue;
                }
            }
            // Unknown numbers arrive here without a shape check, so fields the type does not
            // declare are tolerated as long as they are well formed.
            var skipped = Skip(bytes, ref pos, wire, number, depth: 0);
            if (skipped != null) return $"{skipped} in field {number} at byte {start}";
        }
        return null;
    }

    private static string? Skip(ReadOnlySpan<byte> bytes, ref int pos, int wire, ulong number, int depth)
    {
        switch (wire)
        {
            case Varint:
                return TryVarint(bytes, ref pos, out _) ? null : "truncated varint";
            case Fixed64:
                return Advance(bytes, ref pos, 8);
            case Fixed32:
                return Advance(bytes, ref pos, 4);
            case LengthDelimited:
                return TryLength(bytes, ref pos, out int length) ? Advance(bytes, ref pos, length) : "bad length";
            case StartGroup:
                // The outermost group has depth 0, so 33 nested levels pass and the next is
                // refused, which bounds the recursion on damaged input.
                if (depth > 32) return "groups nested too deep";
                while (true)
                {
                    if (!TryVarint(bytes, ref pos, out ulong key)) return "unterminated group";
                    int innerWire = (int)(key & 7);
                    ulong innerNumber = key >> 3;
                    if (innerNumber == 0) return "invalid field number";
                    // Nested groups consume their own end markers in the recursive call, so a
                    // marker seen here must close this group: 0x1B opens field 3 and only 0x1C
                    // closes it.
                    if (innerWire == EndGroup) return innerNumber == number ? null : "mismatched group end";
                    var inner = Skip(bytes, ref pos, innerWire, innerNumber, depth + 1);
                    if (inner != null) return inner;
                }
            // An end marker with no open group lands here too, as do the undefined wire types 6
            // and 7.
            default:
                return $"invalid wire type {wire}";
        }
    }

    private static string? Advance(ReadOnlySpan<byte> bytes, ref int pos, int count)
    {
        // Comparing with the bytes left avoids the overflow that pos + count could cause.
        if (count > bytes.Length - pos) return "value runs past the end";
        pos += count;
        return null;
    }

    private static bool TryLength(ReadOnlySpan<byte> bytes, ref int pos, out int length)
    {
        length = 0;
        // The position is already past the length prefix when the comparison runs, so the limit is
        // what really remains, and an accepted value fits an int.
        if (!TryVarint(bytes, ref pos, out ulong value) || value > (ulong)(bytes.Length - pos)) return false;
        length = (int)value;
        return true;
    }

    private static bool TryVarint(ReadOnlySpan<byte> bytes, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0, i = 0; i < 10; i++, shift += 7)
        {
            if (pos >= bytes.Length) return false;
            byte b = bytes[pos++];
            // Seven bits per byte, lowest first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            // The tenth byte is shifted by 63, leaving room for a single bit, so anything above 1
            // there would overflow 64 bits.
            if ((b & 0x80) == 0) return i < 9 || b <= 1;
        }
        return false;
    }

    private static Dictionary<int, Shape> ShapesOf(Type type)
    {
        lock (shapes)
        {
            // A map is stored only once complete and not changed afterwards, so callers may read
            // it outside the lock.
            if (shapes.TryGetValue(type, out var known)) return known;
            var map = new Dictionary<int, Shape>();
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var member in type.GetFields(all).Cast<MemberInfo>().Concat(type.GetProperties(all)))
            {
                var tag = member.GetCustomAttribute<ProtoMemberAttribute>();
                if (tag == null) continue;
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // Only arrays and List<> count as repeated; another collection type is judged as a
                // single value and rejected below.
                var element = memberType.IsArray ? memberType.GetElementType()
                    : memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(List<>) ? memberType.GetGenericArguments()[0]
                    : null;
                var valueType = element ?? memberType;
                bool text = valueType == typeof(string);
                // Failing here keeps a new kind of member, such as a float or nested message, from
                // being checked against the wrong wire type.
                if (!text && valueType != typeof(int) && valueType != typeof(long) && valueType != typeof(bool) && !valueType.IsEnum)
                    throw new InvalidOperationException($"{type.FullName}.{member.Name}: only varint and text members are checked.");
                map[tag.Tag] = (element != null, text) switch
                {
                    (false, false) => Shape.Scalar,
                    (false, true) => Shape.Text,
                    (true, false) => Shape.RepeatedScalar,
                    (true, true) => Shape.RepeatedText,
                };
            }
            shapes[type] = map;
            return map;
        }
    }
}
