namespace Loopvault.Tower;

/// <summary>
/// Chooses and holds the level's palette. Every reader uses <see cref="CurrentColorObj"/>, a record of
/// its own that palettes are copied into, so the palettes in <see cref="AllColors"/> never change.
/// </summary>
public class ColorManager : Component
{
    public static ColorManager? instance;

    public ColorClass? BoostTheme;
    public ColorClass[] AllColors = Array.Empty<ColorClass>();
    public int[] ColorIndexes = Array.Empty<int>();
    public int counter;
    public ColorClass CurrentColorObj = new();

    private static Action? _changeColor;

    /// <summary>Raised when the current palette has changed; the <see cref="ColorAssigner"/> components listen.</summary>
    public static event Action? changeColor
    {
        add { Prune(); _changeColor += value; }
        remove { _changeColor -= value; }
    }

    protected override void Wake()
    {
        instance ??= this;
        CurrentColorObj = new ColorClass();
    }

    public void SetColor()
    {
        counter = CounterFor(SaveData.CurrentLevel);
        var palette = PaletteAt(counter);
        if (palette != null) CopyObjects(CurrentColorObj, palette);
        if (!HasListeners) return;
        _changeColor!.Invoke();
        BlinkEffect.instance?.ActivateBlinkEffect();
    }

    /// <summary>Position in <see cref="ColorIndexes"/> used by a level (0 when there are no entries).</summary>
    public int CounterFor(int level)
    {
        int n = ColorIndexes.Length;
        return n == 0 ? 0 : ((level - 1) % n + n) % n;
    }

    public void ActivateBoostMode()
    {
        if (BoostTheme != null)
        {
            CurrentColorObj.BaseColor = BoostTheme.BaseColor;
            CurrentColorObj.ColliderParentColor = BoostTheme.ColliderParentColor;
        }
        if (HasListeners) _changeColor!.Invoke();
    }

    public void DeactivateBoostMode()
    {
        var palette = PaletteAt(counter);
        if (palette != null) CopyObjects(CurrentColorObj, palette);
        if (HasListeners) _changeColor!.Invoke();
    }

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

    // An entry that names no palette keeps the current one (and says so) instead of stopping the level.
    private ColorClass? PaletteAt(int position)
    {
        if (ColorIndexes.Length == 0 || AllColors.Length == 0) return null;
        int index = ColorIndexes[position];
        if (index >= 0 && index < AllColors.Length) return AllColors[index];
        Log.Line($"Palette order entry {position} names palette {index}, but there are {AllColors.Length}; keeping the current colours");
        return null;
    }

    private static bool HasListeners => Prune() != null;

    /// <summary>Drops listeners left over from an earlier world (tests and restarts build new ones in one process).</summary>
    private static Action? Prune()
    {
        var list = _changeColor;
        if (list == null) return null;
        foreach (var d in list.GetInvocationList())
        {
            if (d.Target is Component c && (!c.IsAlive || !World.HasCurrent || c.world != World.Current))
                _changeColor -= (Action)d;
        }
        return _changeColor;
    }
}
