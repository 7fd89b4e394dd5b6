namespace Loopvault.Tower;

/// <summary>One disc of the tower: keeps one shape child, destroys the rest.</summary>
public class StackElement : Component
{
    public Colour myColor = Colour.White;
    public Material? MyMaterial;
    public GameObject? CurrentActiveChild;
    /// <summary>One shape child per <see cref="StackElementType"/> value, in enumeration order.</summary>
    public GameObject[] ChildsArray = Array.Empty<GameObject>();

    public void SetMatColors(int index, Material material)
    {
        MyMaterial = material;
        if (index < 0 || index >= ChildsArray.Length) index = 0;
        for (int i = 0; i < ChildsArray.Length; i++)
        {
            var child = ChildsArray[i];
            if (child == null) continue;
            if (i == index)
            {
                CurrentActiveChild = child;
                child.SetActive(true);
                var renderer = child.GetComponent<MeshRenderer>();
                if (renderer != null) renderer.material = material;
            }
            else GameObject.Destroy(child);
        }
        myColor = material.colour;
    }

    /// <summary>The mesh the disc shows (for the hit particles).</summary>
    public Mesh? ActiveMesh => CurrentActiveChild?.GetComponent<MeshRenderer>()?.mesh;
    public Vector3 ActiveScale => CurrentActiveChild?.transform.localScale ?? Vector3.One;
}
