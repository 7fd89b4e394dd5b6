namespace Loopvault.Engine.Input;

/// <summary>Pointer and touch state for the current step. (Filled in by the input work.)</summary>
public sealed class InputState
{
    internal void BeginFrame() { }
}
