namespace Loopvault.Tower;

/// <summary>Pushes the current palette onto the shared materials, the light and the fog.</summary>
public class ColorAssigner : Component
{
    public Material? BaseMat, PillarMat, StoneMat, WaterMat, GroundMat, ColliderMat, ColliderParentMat, PlayerMat, PlayerBallMat, MaskMat;
    public DirectionalLight? DirectionalLight;

    protected override void OnEnable() { ColorManager.changeColor += SelectType; }
    protected override void OnDisable() { ColorManager.changeColor -= SelectType; }

    public void SelectType() { }
}
