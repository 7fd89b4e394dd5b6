namespace Loopvault.Tower;

/// <summary>Pushes the current palette onto the shared materials, the light, the fog and the sky.</summary>
public class ColorAssigner : Component
{
    public static readonly Colour RedBarrierColour = Colour.FromBytes(240, 44, 44);

    public Material? BaseMat, PillarMat, StoneMat, WaterMat, GroundMat, ColliderMat, ColliderParentMat, PlayerMat, PlayerBallMat, MaskMat;
    public DirectionalLight? DirectionalLight;

    protected override void OnEnable() { ColorManager.changeColor += SelectType; }
    protected override void OnDisable() { ColorManager.changeColor -= SelectType; }

    public void SelectType()
    {
        var manager = ColorManager.instance;
        if (manager == null) return;
        var p = manager.CurrentColorObj;

        Set(BaseMat, p.BaseColor);
        Set(MaskMat, p.BaseColor);
        Set(PillarMat, p.PillarColor);
        Set(GroundMat, p.GroundColor);
        Set(StoneMat, ThemeManager.instance?.isIceTheme == true ? Colour.White : p.StoneColor);
        Set(ColliderMat, GameManager.instance?.isV15_RedBarrier == true ? RedBarrierColour : p.ColliderColor);
        Set(ColliderParentMat, p.ColliderParentColor);
        Set(PlayerMat, p.PlayerColor);
        Set(PlayerBallMat, p.PlayerBallColor);
        Set(WaterMat, p.WaterColor);

        // The light and camera are built after the palette; without a configured one, the scene's own are used.
        var light = DirectionalLight ?? DirectionalLight.Main;
        if (light != null) light.colour = p.LightColor;
        RenderSettings.fogColour = p.FogColor;
        var cam = Camera.main;
        if (cam != null) cam.backgroundColour = p.FogColor;
    }

    private static void Set(Material? m, Colour c)
    {
        if (m != null) m.colour = c;
    }
}
