/*
 * Maps the game's own progression states and event names onto the analytics SDK; the first
 * component to wake becomes the shared instance, and later ones leave it in place.
 */
namespace Loopvault.Services;

/// <summary>The game's wrapper over the analytics SDK.</summary>
public class Custom_Analytics : Component
{
    public enum ProgressionState { Start, Fail, Complete, Other }

    public static Custom_Analytics? instance;

    protected override void Wake() { instance ??= this; }

    public void SendProgressionEvent(ProgressionState state, string eventName)
    {
        // Other, like any number cast to the enum without a name, becomes Undefined, so no state
        // throws.
        var status = state switch
        {
            ProgressionState.Start => ProgressionStatus.Start,
            ProgressionState.Fail => ProgressionStatus.Fail,
            ProgressionState.Complete => ProgressionStatus.Complete,
            _ => ProgressionStatus.Undefined,
        };
        Monetisation.Analytics.ProgressionEvent(status, eventName);
    }

    public void SendDesignEvent(string eventName) => Monetisation.Analytics.DesignEvent(eventName);

    public void SendOpenEvent() => SendDesignEvent("Game_Open");
}
