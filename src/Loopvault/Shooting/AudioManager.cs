namespace Loopvault.Shooting;

/// <summary>Level-fail and level-clear sounds; forwards the hit sound.</summary>
public class AudioManager : Component
{
    public static AudioManager? instance;

    protected override void Wake() { instance ??= this; }

    public void PlayFireSound(int _perfectCounter)
    {
        if (SaveData.Sound != 0) AudioManager_Pitch.instance?.PlayPerfectSound(_perfectCounter);
    }
    public void PlayLevelFailSound() { }
    public void PlayLevelClearSound() { }
}
