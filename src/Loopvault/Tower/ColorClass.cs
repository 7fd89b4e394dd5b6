/*
 * Plain colour data that ColorManager copies field by field into its current record, so a field
 * added here must also be added to CopyObjects.
 */
namespace Loopvault.Tower;

/// <summary>A palette: the scene colours and one colour per tower disc material.</summary>
[Serializable]
public sealed class ColorClass
{
    /// <summary>
    /// ColorAssigner also paints the camera's background with this, so fog and sky match.
    /// </summary>
    public Colour FogColor = Colour.White;
    public Colour BaseColor = Colour.White;
    public Colour PillarColor = Colour.White;
    public Colour StoneColor = Colour.White;
    public Colour WaterColor = Colour.White;
    public Colour GroundColor = Colour.White;
    public Colour LightColor = Colour.White;
    public Colour ColliderColor = Colour.White;
    public Colour ColliderParentColor = Colour.White;
    public Colour PlayerColor = Colour.White;
    public Colour PlayerBallColor = Colour.White;
    public Colour UIColor1 = Colour.White;
    /// <summary>
    /// CopyObjects clones this array, so null would throw there; empty is fine.
    /// </summary>
    public Colour[] StackArray = Array.Empty<Colour>();
}
