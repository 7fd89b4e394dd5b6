using Loopvault.Content;

namespace Loopvault.Arena.Models;

/// <summary>One solid of a model node: a shape, its size, its place in the node and its material.</summary>
public sealed class PartDef
{
    /// <summary>box, sphere, cylinder, cone, tube, capsule, gem or rock.</summary>
    public string shape { get; set; } = "box";
    public float[]? size { get; set; }
    public float radius { get; set; } = 0.5f;
    /// <summary>Tubes: the inner radius.</summary>
    public float innerRadius { get; set; } = 0.25f;
    /// <summary>Cylinders: the top radius (defaults to <see cref="radius"/>).</summary>
    public float? radiusTop { get; set; }
    public float height { get; set; } = 1f;
    public int sides { get; set; } = 12;
    public int segments { get; set; } = 10;
    public int rings { get; set; } = 6;
    public int detail { get; set; } = 1;
    public float bevel { get; set; }
    public float arc { get; set; } = 360f;
    public float fromLat { get; set; } = -90f;
    public float toLat { get; set; } = 90f;
    public float jitter { get; set; } = 0.25f;
    public float cutTop { get; set; } = 1f;
    public float cutBottom { get; set; } = 1f;
    public int seed { get; set; }
    public float[]? pos { get; set; }
    public float[]? rot { get; set; }
    public float[]? scale { get; set; }
    public string mat { get; set; } = "";
    /// <summary>Adds a copy mirrored across the node's x = 0 plane (eyes, ears, legs).</summary>
    public bool mirrorX { get; set; }
    /// <summary>Flat faces left out because they can never be seen: "top" and/or "bottom" (boxes, cylinders, cones, tubes).</summary>
    public List<string>? omit { get; set; }

    public PartDef WithMaterial(string material)
    {
        var copy = (PartDef)MemberwiseClone();
        copy.mat = material;
        return copy;
    }
}

/// <summary>A scene object of a model: its local pose, its solids (merged per material) and its children.</summary>
public sealed class NodeDef
{
    public string name { get; set; } = "Node";
    public float[]? pos { get; set; }
    public float[]? rot { get; set; }
    public float[]? scale { get; set; }
    public bool active { get; set; } = true;
    public List<PartDef> parts { get; set; } = new();
    public List<NodeDef> children { get; set; } = new();

    /// <summary>The first node of this tree (itself included) with that name.</summary>
    public NodeDef? Find(string nodeName)
    {
        if (name == nodeName) return this;
        foreach (var c in children)
        {
            var f = c.Find(nodeName);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>A box volume given in a content file.</summary>
public sealed class VolumeDef
{
    public float[]? center { get; set; }
    public float[]? pos { get; set; }
    public float[]? size { get; set; }
}
