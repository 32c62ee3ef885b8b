namespace Stuntway.Platform.Engine;

/// <summary>Taking an object out of one of the engine's lists, found by reference. A list's own Remove makes its
/// element type's equality comparer the first time it runs for that type, which can be in play (the course hidden
/// behind the result screen, a body switched off).</summary>
static class ListByReference
{
    /// <summary>Removes <paramref name="item"/> (the last place it holds; the engine's lists hold an object once) and
    /// says whether it was there.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }
}
