using System.Reflection;

namespace Loopvault.Engine.Scene;

/// <summary>
/// Destroyed copies of one template, kept to be made into new copies instead of building new objects.
/// A copy is kept only when it still has its template's shape (the same components in the same order,
/// the same children); what was added to it later (components, children that are copies of their own)
/// is taken off first. A copy made from a kept one registers with the world, the physics and the
/// renderers at the point a new object would, and starts from its template's values, so the scene runs
/// exactly as with new objects: only the allocations are saved.
/// </summary>
internal sealed class CopyPool
{
    // A copy destroyed in one step is handed out again no sooner than two steps later: anything that
    // looked at it every step has seen it gone by then.
    private const int RestSteps = 2;

    public readonly GameObject template;
    private readonly GameObject[] _kept;
    private readonly int[] _keptAt;
    private int _head, _count;

    public CopyPool(GameObject template, int capacity)
    {
        this.template = template;
        _kept = new GameObject[Math.Max(1, capacity)];
        _keptAt = new int[_kept.Length];
        // Looked up now, with the scene, rather than at the first destroy in play.
        Prepare(template);
    }

    private static void Prepare(GameObject like)
    {
        foreach (var c in like.components) Reusable.Of(c.GetType());
        foreach (var child in like.transform.children) Prepare(child.gameObject);
    }

    public int Count => _count;
    /// <summary>Copies made from kept ones so far.</summary>
    public int Reused { get; private set; }
    public int Capacity => _kept.Length;
    public bool HasRoom => _count < _kept.Length;

    public void Keep(GameObject copy, int step)
    {
        int at = (_head + _count) % _kept.Length;
        _kept[at] = copy;
        _keptAt[at] = step;
        _count++;
    }

    /// <summary>The copy kept longest, if it has rested long enough.</summary>
    public GameObject? Take(int step)
    {
        if (_count == 0 || step - _keptAt[_head] < RestSteps) return null;
        var copy = _kept[_head];
        _kept[_head] = null!;
        _head = (_head + 1) % _kept.Length;
        _count--;
        Reused++;
        return copy;
    }

    /// <summary>
    /// Whether <paramref name="copy"/>, destroyed, still has the shape of <paramref name="like"/>: the same
    /// component types first and in order, and, apart from children that are copies kept on their own,
    /// the same children in the same order, each of that shape too.
    /// </summary>
    public static bool SameShape(GameObject copy, GameObject like)
    {
        int n = 0;
        foreach (var c in like.components)
        {
            if (c.destroyed) continue;
            if (n >= copy.components.Count || copy.components[n].GetType() != c.GetType() || !Reusable.Of(c.GetType()).ok) return false;
            n++;
        }
        var mine = copy.transform.children;
        int k = 0;
        foreach (var child in like.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            while (k < mine.Count && mine[k].gameObject.copyPool != null) k++;
            if (k >= mine.Count || !SameShape(mine[k].gameObject, child.gameObject)) return false;
            k++;
        }
        for (; k < mine.Count; k++) if (mine[k].gameObject.copyPool == null) return false;
        return true;
    }

    /// <summary>Takes off what was added to a copy of <paramref name="like"/> after it was made (already destroyed).</summary>
    public static void Trim(GameObject copy, GameObject like)
    {
        int n = 0;
        foreach (var c in like.components) if (!c.destroyed) n++;
        if (copy.components.Count > n) copy.components.RemoveRange(n, copy.components.Count - n);
        var mine = copy.transform.children;
        for (int i = mine.Count - 1; i >= 0; i--)
            if (mine[i].gameObject.copyPool != null) mine.RemoveAt(i);
        int k = 0;
        foreach (var child in like.transform.children)
            if (!child.gameObject.destroyed) Trim(mine[k++].gameObject, child.gameObject);
    }
}

/// <summary>
/// Per component type: the fields a template copy leaves at their default (<see cref="NoCopyAttribute"/>,
/// delegates) with the value a new object has there, so that a kept object can be put back to it. A type
/// whose constructor gives such a field an object of its own cannot be put back and is never kept.
/// </summary>
internal sealed class Reusable
{
    public readonly bool ok;
    private readonly FieldInfo[] _fields;
    private readonly object?[] _values;

    private static readonly Dictionary<Type, Reusable> ByType = new();

    public static Reusable Of(Type type)
    {
        lock (ByType)
        {
            if (!ByType.TryGetValue(type, out var r)) ByType[type] = r = new Reusable(type);
            return r;
        }
    }

    private Reusable(Type type)
    {
        var copied = new HashSet<FieldInfo>(TemplateCopier.FieldsOf(type));
        var fields = new List<FieldInfo>();
        var values = new List<object?>();
        ok = true;
        object a, b;
        try
        {
            a = Activator.CreateInstance(type, nonPublic: true)!;
            b = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception)
        {
            _fields = Array.Empty<FieldInfo>();
            _values = Array.Empty<object?>();
            ok = false;
            return;
        }
        for (var k = type; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (copied.Contains(f)) continue;
                var va = f.GetValue(a);
                // An object made per instance (a table, a buffer) cannot be shared by every reused copy.
                if (!f.FieldType.IsValueType && va != null && !ReferenceEquals(va, f.GetValue(b))) ok = false;
                fields.Add(f);
                values.Add(va);
            }
        _fields = fields.ToArray();
        _values = values.ToArray();
    }

    /// <summary>Puts the left-at-default fields of <paramref name="c"/> back to a new object's values.</summary>
    public void Reset(Component c)
    {
        for (int i = 0; i < _fields.Length; i++) _fields[i].SetValue(c, _values[i]);
    }
}
