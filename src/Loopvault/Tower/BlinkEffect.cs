namespace Loopvault.Tower;

/// <summary>Full-screen flash on a palette change or a fever start.</summary>
public class BlinkEffect : Component
{
    public static BlinkEffect? instance;

    public GameObject? BG;

    protected override void Start() { instance ??= this; }

    public void ActivateBlinkEffect(Colour? colour = null) { }
    public void DisableObj() { gameObject.SetActive(false); }
}
