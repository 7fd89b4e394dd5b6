using System.Numerics;

namespace Loopvault.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>
/// Pointer and touch state for the current step, fed by the host before each step. Positions are in
/// screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private bool _heldRaw;
    private Vector2 _posRaw;
    private bool _wasHeld;
    private Vector2 _lastPos;
    private int _fingerId;

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public int touchCount => PointerHeld || PointerUp ? 1 : 0;
    /// <summary>Whether the pointer is over an interface element that takes pointer hits (set by the interface pass).</summary>
    public bool IsPointerOverUi { get; set; }

    /// <summary>The host reports the raw pointer: held and position in screen pixels (origin bottom-left).</summary>
    public void SetPointer(bool held, Vector2 position) { _heldRaw = held; _posRaw = position; }

    // The interface pass runs before the step and reads what the host reported.
    internal bool RawHeld => _heldRaw;
    internal Vector2 RawPosition => _posRaw;

    public Touch GetTouch(int index)
    {
        var phase = PointerDown ? TouchPhase.Began : PointerUp ? TouchPhase.Ended : PointerDelta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(_fingerId, phase, PointerPosition);
    }

    internal void BeginFrame()
    {
        PointerDown = _heldRaw && !_wasHeld;
        PointerUp = !_heldRaw && _wasHeld;
        if (PointerDown) _fingerId++;
        PointerHeld = _heldRaw;
        PointerDelta = PointerDown ? Vector2.Zero : _posRaw - _lastPos;
        PointerPosition = _posRaw;
        _lastPos = _posRaw;
        _wasHeld = _heldRaw;
    }
}
