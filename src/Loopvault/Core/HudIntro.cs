namespace Loopvault.Core;

/// <summary>Pops the HUD's top row in, one piece after another, when the HUD first shows.</summary>
public class HudIntro : Component
{
    public List<Transform> items = new();
    /// <summary>Start delay of each item in seconds (pieces of one group share theirs).</summary>
    public List<float> delays = new();
    public float seconds = 0.35f;

    protected override void Start()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i];
            if (t == null) continue;
            t.localScale = Vector3.Zero;
            t.ScaleTo(Vector3.One, seconds).SetEase(Ease.OutBack).SetDelay(i < delays.Count ? delays[i] : 0f);
        }
    }
}
