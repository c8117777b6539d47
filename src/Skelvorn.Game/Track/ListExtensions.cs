namespace Corvane.Track;

public static class ListExtensions
{
    /// <summary>Makes room for <paramref name="neededCount"/> more items, growing the capacity by that much if short.</summary>
    public static void EnsureSpace<T>(this List<T> list, int neededCount)
    {
        if (list.Capacity - list.Count < neededCount) list.Capacity += neededCount;
    }
}
