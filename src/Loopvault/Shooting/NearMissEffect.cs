namespace Loopvault.Shooting;

/// <summary>The near-miss pop-up.</summary>
public class NearMissEffect : Component
{
    public void SetText(int _score) { GameObject.Destroy(gameObject, 1f); }
}
