namespace Morvane.Game.Data;

/// <summary>A save record that can bring its sequences back to the shape readers index into.</summary>
public interface ISaveRecord
{
    /// <summary>
    /// Pads or cuts fixed-length arrays and lists to their lengths, so that a hand-edited or damaged
    /// file cannot make a later reader index past the end.
    /// </summary>
    void RepairLengths();
}

internal static class RecordShape
{
    public static T[] Exactly<T>(T[]? array, int length)
    {
        if (array is not null && array.Length == length) return array;
        var result = new T[length];
        if (array is not null) Array.Copy(array, result, Math.Min(array.Length, length));
        return result;
    }

    public static List<T> Exactly<T>(List<T>? list, int length, Func<int, T> fill)
    {
        list = AtLeast(list, length, fill);
        if (list.Count > length) list.RemoveRange(length, list.Count - length);
        return list;
    }

    public static List<T> AtLeast<T>(List<T>? list, int length, Func<int, T> fill)
    {
        list ??= new List<T>(length);
        for (int i = list.Count; i < length; i++) list.Add(fill(i));
        return list;
    }
}
