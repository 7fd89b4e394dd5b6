namespace Loopvault.Tower;

/// <summary>One disc of the tower.</summary>
public class StackElement : Component
{
    public Colour myColor = Colour.White;
    public Material? MyMaterial;
    public GameObject? CurrentActiveChild;
    public GameObject[] ChildsArray = Array.Empty<GameObject>();

    public void SetMatColors(int index, Material material)
    {
        MyMaterial = material;
        myColor = material.colour;
    }
}
