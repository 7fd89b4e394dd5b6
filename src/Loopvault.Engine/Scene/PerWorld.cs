using System.Runtime.CompilerServices;

namespace Loopvault.Engine.Scene;

/// <summary>
/// One value per world, made on first use and let go of with the world. Looked up many times a frame
/// (renderers enabling by the hundred, the interface), so the last world's value is kept at hand rather
/// than found in the table each time.
/// </summary>
internal sealed class PerWorld<T>(ConditionalWeakTable<World, T>.CreateValueCallback make) where T : class
{
    private readonly ConditionalWeakTable<World, T> _values = new();
    private sealed record Last(World World, T Value);
    private volatile Last? _last;

    public T For(World world)
    {
        var last = _last;
        if (last != null && ReferenceEquals(last.World, world)) return last.Value;
        var value = _values.GetValue(world, make);
        _last = new Last(world, value);
        return value;
    }
}
