namespace Loopvault.Shooting;

/// <summary>The hit sound of the level at a pitch that climbs along a stream of balls.</summary>
public class AudioManager_Pitch : Component
{
    public static AudioManager_Pitch? instance;

    public int counter;

    protected override void Wake()
    {
        instance ??= this;
        SetClipCounter();
    }

    public void SetClipCounter() { }
    public void PlayPerfectSound(int _perfectCounter) { }
}
