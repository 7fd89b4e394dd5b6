namespace Loopvault.Core;

/// <summary>
/// The runtime answers type checks (<c>is</c>, <c>as</c>, casts, <c>GetComponent&lt;T&gt;</c>) from a table
/// of the pairs of types it has already checked. The table grows in steps, the last one about 96 KB at
/// once, whenever it has filled with new pairs, which happened at a different moment of each run, often
/// in the middle of play. Checking pairs of the game's own types while the scene is built grows it to
/// its full size before the first frame (about a millisecond).
/// </summary>
public static class TypeCheckWarmUp
{
    /// <summary>Pairs checked at most; the table reached its full size after about 2,500 in trials.</summary>
    public const int MaxPairs = 8192;
    // The table's last step; once a check has made one this large the table is full.
    private const long LastStepBytes = 64 * 1024;

    /// <summary>Checks pairs of the game's types until the table has taken its last step; returns how many.</summary>
    public static int Run()
    {
        var types = new List<Type>();
        foreach (var t in typeof(TypeCheckWarmUp).Assembly.GetTypes())
            if (!t.ContainsGenericParameters) types.Add(t);
        int pairs = 0;
        foreach (var target in types)
            foreach (var source in types)
            {
                if (pairs++ >= MaxPairs) return MaxPairs;
                long before = GC.GetAllocatedBytesForCurrentThread();
                _ = target.IsAssignableFrom(source);
                if (GC.GetAllocatedBytesForCurrentThread() - before >= LastStepBytes) return pairs;
            }
        return pairs;
    }
}
