namespace Loopvault.Tower;

/// <summary>Chooses and holds the level's palette. Minimal: copies the palette, no flash or boost yet.</summary>
public class ColorManager : Component
{
    public static ColorManager? instance;

    public ColorClass? BoostTheme;
    public ColorClass[] AllColors = Array.Empty<ColorClass>();
    public int[] ColorIndexes = Array.Empty<int>();
    public int counter;
    public ColorClass CurrentColorObj = new();

    public static event Action? changeColor;

    protected override void Wake()
    {
        instance ??= this;
        CurrentColorObj = new ColorClass();
    }

    public void SetColor()
    {
        if (ColorIndexes.Length == 0 || AllColors.Length == 0) return;
        int n = ColorIndexes.Length;
        counter = ((SaveData.CurrentLevel - 1) % n + n) % n;
        CopyObjects(CurrentColorObj, AllColors[ColorIndexes[counter]]);
        changeColor?.Invoke();
    }

    public void ActivateBoostMode() { }
    public void DeactivateBoostMode() { }

    public void CopyObjects(ColorClass destination, ColorClass source)
    {
        destination.FogColor = source.FogColor;
        destination.BaseColor = source.BaseColor;
        destination.PillarColor = source.PillarColor;
        destination.StoneColor = source.StoneColor;
        destination.WaterColor = source.WaterColor;
        destination.GroundColor = source.GroundColor;
        destination.LightColor = source.LightColor;
        destination.ColliderColor = source.ColliderColor;
        destination.ColliderParentColor = source.ColliderParentColor;
        destination.PlayerColor = source.PlayerColor;
        destination.PlayerBallColor = source.PlayerBallColor;
        destination.UIColor1 = source.UIColor1;
        destination.StackArray = (Colour[])source.StackArray.Clone();
    }
}
