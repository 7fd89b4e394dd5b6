namespace Loopvault.Shooting;

/// <summary>Light, medium and heavy impacts through the haptics package, while "Haptic" is on.</summary>
public class CustomHaptic : Component
{
    private static CustomHaptic? m_instance;

    /// <summary>The live component; made on its own scene object when the scene has none.</summary>
    public static CustomHaptic instance
    {
        get
        {
            // A world started since the last call leaves a dead reference behind.
            if (m_instance == null || !m_instance.IsAlive || m_instance.world != World.Current)
            {
                m_instance = null;
                new GameObject("CustomHaptic").AddComponent<CustomHaptic>();
            }
            return m_instance!;
        }
    }

    protected override void Wake()
    {
        if (m_instance == null || !m_instance.IsAlive || m_instance.world != world) m_instance = this;
        else if (m_instance != this) GameObject.Destroy(gameObject);
    }

    public void Trigger_Light() => Impact(HapticImpact.Light);
    public void Trigger_Medium() => Impact(HapticImpact.Medium);
    public void Trigger_Heavy() => Impact(HapticImpact.Heavy);

    private static void Impact(HapticImpact impact)
    {
        if (SaveData.Haptic != 0) Haptics.Package.Impact(impact);
    }
}
