using System.Numerics;

namespace Loopvault.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>The few keys the game reads itself (screens step through their lists with them).</summary>
public enum InputKey { Left, Right }

/// <summary>
/// Pointer and touch state for the current step, fed by the host before each step. Positions are in
/// screen pixels with the origin at the bottom left. The primary pointer is the one touch: touch 0,
/// finger id 0.
/// </summary>
/// <remarks>
/// The host may report a press and a release (or a release and a new press) before one step: state
/// changes are queued and each step takes at most one, so a quick tap is seen as held for one step
/// and released in the next instead of being lost.
/// </remarks>
public sealed class InputState
{
    private struct Edge { public bool held; public bool canceled; public Vector2 position; }

    private const int QueueSize = 16;
    private readonly Edge[] _queue = new Edge[QueueSize];
    private int _queueHead, _queueCount;
    private bool _reportedHeld;
    private Vector2 _reportedPos;
    private Vector2 _lastPos;
    private TouchPhase _phase = TouchPhase.Ended;

    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down in this step.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The pointer went up (or was canceled) in this step.</summary>
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>1 while the pointer is held and in the step it is released, else 0.</summary>
    public int touchCount => PointerHeld || PointerUp ? 1 : 0;
    /// <summary>Whether the pointer is over an interface element that takes pointer hits (set by the interface pass).</summary>
    public bool IsPointerOverUi { get; set; }

    /// <summary>Mouse-wheel notches turned in this step (positive away from the player).</summary>
    public float WheelDelta { get; private set; }
    private float _pendingWheel;
    private int _pendingKeys, _keysDown;

    /// <summary>The key went down in this step.</summary>
    public bool GetKeyDown(InputKey key) => (_keysDown & (1 << (int)key)) != 0;

    /// <summary>The host reports a key press; it is seen by the next step.</summary>
    public void PressKey(InputKey key) => _pendingKeys |= 1 << (int)key;

    /// <summary>The host reports wheel notches turned since its last report; the next step sees their sum.</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) _pendingWheel += notches;
    }

    /// <summary>The host reports the raw pointer: held and position in screen pixels (origin bottom-left).</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        _reportedPos = position;
        if (held == _reportedHeld) return;
        _reportedHeld = held;
        Enqueue(new Edge { held = held, position = position });
    }

    /// <summary>The host lost the pointer while it was held (focus lost, window hidden): the touch ends as canceled.</summary>
    public void CancelPointer()
    {
        if (!_reportedHeld) return;
        _reportedHeld = false;
        Enqueue(new Edge { held = false, canceled = true, position = _reportedPos });
    }

    private void Enqueue(Edge e)
    {
        if (_queueCount == QueueSize)
        {
            // Full (a host stalled while the button chattered): the new edge undoes the newest queued one.
            _queueCount--;
            return;
        }
        _queue[(_queueHead + _queueCount) % QueueSize] = e;
        _queueCount++;
    }

    // The interface pass runs before the step and reads the pointer as the coming step will see it
    // (the next queued edge, so a quick tap reaches the interface too).
    internal bool RawHeld => _queueCount > 0 ? _queue[_queueHead].held : PointerHeld;
    internal Vector2 RawPosition => _queueCount > 1 ? _queue[_queueHead].position : _reportedPos;

    public Touch GetTouch(int index)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "only the primary pointer is tracked");
        return new Touch(0, _phase, PointerPosition);
    }

    internal void BeginFrame()
    {
        WheelDelta = _pendingWheel;
        _pendingWheel = 0f;
        _keysDown = _pendingKeys;
        _pendingKeys = 0;

        bool held = PointerHeld;
        bool canceled = false;
        Vector2 pos = _reportedPos;
        if (_queueCount > 0)
        {
            var e = _queue[_queueHead];
            _queueHead = (_queueHead + 1) % QueueSize;
            _queueCount--;
            held = e.held;
            canceled = e.canceled;
            // While more edges wait, this step sees the pointer where that edge happened.
            if (_queueCount > 0) pos = e.position;
        }

        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
        PointerDelta = PointerDown ? Vector2.Zero : pos - _lastPos;
        PointerPosition = pos;
        _lastPos = pos;
        _phase = PointerDown ? TouchPhase.Began
            : PointerUp ? (canceled ? TouchPhase.Canceled : TouchPhase.Ended)
            : !held ? TouchPhase.Ended
            : PointerDelta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
    }
}
