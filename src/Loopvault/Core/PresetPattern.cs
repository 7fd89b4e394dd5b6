namespace Loopvault.Core;

/// <summary>A ring pattern: the tower size and one entry per obstacle ring, innermost first.</summary>
public class PresetPattern : Component
{
    /// <summary>Tower size; every copy taken for play overwrites it with its tier's draw.</summary>
    public int HitCounter;
    public List<Parts> RingList = new();
}

/// <summary>One obstacle ring: 36 cells of 10 degrees (1 = a barrier segment, 0 = open), its rotation tier and base speed.</summary>
[Serializable]
public sealed class Parts : ICopyable
{
    public const int CellCount = 36;

    public int[] partArray = new int[CellCount];
    public int rotationType;
    public int rotationDuration;

    /// <summary>A copy with its own cell array, so layout code may consume the cells of a copy.</summary>
    public Parts Copy() => new() { partArray = (int[])partArray.Clone(), rotationType = rotationType, rotationDuration = rotationDuration };

    object ICopyable.CopyForTemplate() => Copy();
}
