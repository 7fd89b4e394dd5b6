namespace Loopvault.Core;

public static class ShuffleManager
{
    /// <summary>In-place shuffle over the shared random sequence: for every i, swap i with a drawn index.</summary>
    public static void ShuffleShared<T>(IList<T> array)
    {
        int m = array.Count;
        for (int i = 0; i < m; i++)
        {
            int r = SharedRandom.Range(0, m - 1);
            (array[r], array[i]) = (array[i], array[r]);
        }
    }
}
