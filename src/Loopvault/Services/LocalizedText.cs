using Loopvault.Engine.UI;

namespace Loopvault.Services;

/// <summary>
/// Put on a label: on its first frame the label's text becomes the localised text of <see cref="key"/>.
/// Set once; later table changes do not reach it.
/// </summary>
public class LocalizedText : Component
{
    public string key = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(key)) return;
        var label = GetComponent<Text>();
        if (label == null) return;
        // The table must be in before the first label reads it, whatever order the frame loop starts them in.
        LocalizationManager.instance?.RunFirstFrame();
        label.text = LocalizationManager.Get(key);
    }
}
