namespace Quorvel.Plugin;

/// <summary>Sequential asynchronous iteration: one asynchronous step per element, strictly in order.</summary>
public static class AsyncKit
{
    /// <summary>
    /// Calls <paramref name="block"/> for each element with a continuation; the next element
    /// starts only when the continuation is called, and <paramref name="cb"/> runs after the
    /// last. A block that never continues stops the iteration.
    /// </summary>
    public static void ForEachAsync<T>(IEnumerable<T> list, Action<T, Action> block, Action cb)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(cb);
        var e = list.GetEnumerator();
        void Next()
        {
            if (!e.MoveNext())
            {
                e.Dispose();
                cb();
                return;
            }
            block(e.Current, Next);
        }
        Next();
    }
}
