using System.Globalization;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;

namespace Loopvault.Obstacles;

/// <summary>One row of the rotation design tool: ring number, rotation tier and duration, fed by text inputs.</summary>
public sealed class RotateInputData : Component
{
    public int ringNumber;
    public int rotationType;
    public int duration;

    public InputField? ringInput;
    public InputField? rotationTypeInput;
    public InputField? durationInput;

    public void SetRingNumber() => Parse(ringInput, nameof(ringNumber), ref ringNumber);
    public void SetRotationType() => Parse(rotationTypeInput, nameof(rotationType), ref rotationType);
    public void SetDuration() => Parse(durationInput, nameof(duration), ref duration);

    // A typo in a tool field must not throw out of an edit event; the value simply stays.
    private static void Parse(InputField? field, string what, ref int value)
    {
        string text = field?.text ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            value = parsed;
        else
            Log.Line($"Rotation input: \"{text}\" is not an integer for {what}; keeping {value}");
    }
}
