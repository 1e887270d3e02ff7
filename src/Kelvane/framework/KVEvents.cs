namespace Kelvane;

/// <summary>
/// Lock-free subscription to a multicast field: the field is replaced by compare-and-exchange
/// until no other thread raced us. Removing takes out the most recent equal subscription.
/// </summary>
public static class KVEvents
{
    public static void add<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T)Delegate.Combine(seen, handler);
            var was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    public static void remove<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)Delegate.Remove(seen, handler);
            var was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }
}
