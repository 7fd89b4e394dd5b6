namespace Loopvault.Arena;

/// <summary>One platform of a level, with its anchor points.</summary>
public class Base : Component
{
    public Transform? TankPos;
    public Transform? StackPos;
    public Transform? MiddlePos;
    public Transform? StaticCollider;
    public Loopvault.Engine.UI.Text? HitText;
    public Transform[] ConfettiParticlePos = Array.Empty<Transform>();
    public Colour Arrow_HighlightColor = Colour.White;
    public Colour Arrow_DullColor = Colour.Grey;

    public void ChangeColorOfArrow(bool _isBase) { }
}
