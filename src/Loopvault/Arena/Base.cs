using Loopvault.Engine.UI;

namespace Loopvault.Arena;

/// <summary>One platform of a level, with the anchor points the tower, rings, character and reward use.</summary>
public class Base : Component
{
    public Transform? TankPos;
    public Transform? StackPos;
    public Transform? MiddlePos;
    /// <summary>Carries the "Base" trigger volume at the tower; only the current base's is active.</summary>
    public Transform? StaticCollider;
    /// <summary>Remaining hits, written by the HUD.</summary>
    public Text? HitText;
    public Text? BossLevelText;
    /// <summary>Path arrows in front of the character; shown only with the path preview.</summary>
    public MeshRenderer? ArrowsImage;
    public Transform[] ConfettiParticlePos = Array.Empty<Transform>();
    public Colour Arrow_HighlightColor = Colour.White;
    public Colour Arrow_DullColor = Colour.Grey;

    protected override void Start()
    {
        if (BossLevelText != null) BossLevelText.text = LocalizationManager.Get("BOSS") + "\n" + LocalizationManager.Get("LEVEL");
        if (GameManager.instance?.isV110_ShowPath ?? false) ArrowsImage?.gameObject.SetActive(true);
    }

    public void ChangeColorOfArrow(bool _isBase)
    {
        if (ArrowsImage?.material != null) ArrowsImage.material.colour = _isBase ? Arrow_HighlightColor : Arrow_DullColor;
    }
}
