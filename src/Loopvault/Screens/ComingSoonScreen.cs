namespace Loopvault.Screens;

/// <summary>A one-second notice over the menu for what is not in the game yet.</summary>
public class ComingSoonScreen : Component
{
    public static ComingSoonScreen? instance;

    public const float ShownSeconds = 1f;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnableScreen(bool isEnable)
    {
        gameObject.SetActive(isEnable);
        if (!isEnable) return;
        CancelInvoke(nameof(DeactivateObj));
        Invoke(nameof(DeactivateObj), ShownSeconds);
    }

    public void DeactivateObj()
    {
        EnableScreen(false);
        Monetisation.Sdk.ShowCrossPromo(null, null);
    }
}
