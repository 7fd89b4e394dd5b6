namespace Loopvault.Platform;

public enum HapticImpact { Light, Medium, Heavy }

/// <summary>The haptics package: light, medium and heavy impacts.</summary>
public interface IHapticsPackage
{
    void Impact(HapticImpact impact);
}

/// <summary>A desktop has no vibration motor; impacts are dropped.</summary>
public sealed class NoHaptics : IHapticsPackage
{
    public void Impact(HapticImpact impact) { }
}

public static class Haptics
{
    public static IHapticsPackage Package { get; set; } = new NoHaptics();
}
