namespace Loopvault.Shooting;

/// <summary>Camera shake.</summary>
public class ShakeEffect : Component
{
    public float shake;
    public float shakeDefaultValue;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;
    public bool canShake;

    public void EnableShake() { }
    public void EnableShake_Small() { }
    public void EnableLiteShake() { }
    public void ShakeForSomeTime() { }
    public void ShakeUnlimited() { }
    public void StopShake() { }
}
