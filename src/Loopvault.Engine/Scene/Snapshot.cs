using System.Buffers;

namespace Loopvault.Engine.Scene;

/// <summary>
/// A pooled copy of a list, so lifecycle callbacks may add, remove or reparent while we walk the
/// original without the walk allocating.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable
{
    private readonly T[] _items;
    public readonly int Count;

    public Snapshot(List<T> source)
    {
        Count = source.Count;
        _items = ArrayPool<T>.Shared.Rent(Math.Max(1, Count));
        source.CopyTo(_items);
    }

    public T this[int i] => _items[i];

    public void Dispose() => ArrayPool<T>.Shared.Return(_items, clearArray: true);
}
