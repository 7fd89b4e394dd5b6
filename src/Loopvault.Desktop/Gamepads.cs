/*
 * Merges every connected SDL game pad into one virtual pad and turns its changes into calls on
 * DesktopControls. Open starts SDL and opens the pads already attached; Poll then follows pads
 * coming and going, combines their buttons and passes them through Edge or Repeat, which share the
 * previous state in _was. Impact runs the other way, sending rumbles to the handles in _pads.
 * After Dispose, Poll returns at once and Impact finds no pads.
 */
using Loopvault.Engine;
using Loopvault.Engine.UI;
using Loopvault.Platform;
using SDL;
using static SDL.SDL3;

namespace Loopvault.Desktop;

/// <summary>
/// Game pads through SDL's gamepad layer (only that subsystem runs; raylib keeps the window). Every
/// open pad counts: south presses (or fires in play), the right trigger fires, the d-pad and left
/// stick move the focus with key-like repeat, east is back, start pauses. Also the haptics package:
/// impacts become rumbles on every pad.
/// </summary>
public sealed unsafe class Gamepads : IHapticsPackage, IDisposable
{
    /// <summary>
    /// Compared with axis values divided by 32767, so the stick counts from a raw 16384 and the
    /// trigger from 9831.
    /// </summary>
    public const float StickThreshold = 0.5f, TriggerThreshold = 0.3f;
    public const double RepeatDelay = 0.4, RepeatInterval = 0.15;

    /// <summary>Low and high motor strengths (0..65535) and length of each impact.</summary>
    public static readonly (ushort low, ushort high, uint ms) Light = (0x2800, 0x4000, 60), Medium = (0x6000, 0x8000, 110), Heavy = (0xC000, 0xFFFF, 200);

    /// <summary>
    /// Owns the open handles, keyed by SDL's id so a removal event can find its own. They are
    /// IntPtr because C# allows no pointer types as type arguments.
    /// </summary>
    private readonly Dictionary<SDL_JoystickID, IntPtr> _pads = new();
    private readonly bool[] _was = new bool[Enum.GetValues<Pad>().Length];
    private readonly double[] _repeatAt = new double[4];
    private bool _open;

    /// <summary>
    /// Values index _was, and Up to Right must stay consecutive because Repeat subtracts Up to get
    /// its slot, as in Left 5 - 3 = 2.
    /// </summary>
    private enum Pad { South, East, Start, Up, Down, Left, Right }

    private Gamepads() { }

    /// <summary>Starts SDL's gamepad subsystem; null (with one log line) where SDL cannot load or start.</summary>
    public static Gamepads? Open()
    {
        try
        {
            // Pads keep reporting while the window is in the background; the game pauses itself then.
            SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
            {
                Log.Line($"game pads are off: SDL could not start its gamepad layer ({SDL_GetError()})");
                return null;
            }
            var g = new Gamepads { _open = true };
            g.OpenConnected();
            return g;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Line($"game pads are off: SDL's native library could not be loaded ({e.Message})");
            return null;
        }
    }

    public int Count => _pads.Count;

    private void OpenConnected()
    {
        using var ids = SDL_GetGamepads();
        if (ids == null) return;
        for (int i = 0; i < ids.Count; i++) OpenPad(ids[i]);
    }

    private void OpenPad(SDL_JoystickID id)
    {
        // SDL can also announce a pad that OpenConnected already opened; a second open would need
        // a second close.
        if (_pads.ContainsKey(id)) return;
        var pad = SDL_OpenGamepad(id);
        if (pad == null) { Log.Line($"could not open game pad {id}: {SDL_GetError()}"); return; }
        _pads[id] = (IntPtr)pad;
        Log.Line($"game pad connected: {SDL_GetGamepadName(pad)}");
    }

    private void ClosePad(SDL_JoystickID id)
    {
        if (!_pads.Remove(id, out var pad)) return;
        SDL_CloseGamepad((SDL_Gamepad*)pad);
        Log.Line("game pad disconnected");
    }

    /// <summary>Reads the pads and tells the controls what changed (with no controls, only pads coming and going). Call once per rendered frame.</summary>
    public void Poll(DesktopControls? controls, double now)
    {
        if (!_open) return;
        SDL_Event e;
        // Drains the whole queue; events of other types are dropped here.
        while (SDL_PollEvent(&e))
        {
            if (e.Type == SDL_EventType.SDL_EVENT_GAMEPAD_ADDED) OpenPad(e.gdevice.which);
            else if (e.Type == SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED) ClosePad(e.gdevice.which);
        }
        // _was keeps its state meanwhile, so a button released without controls is reported as
        // released on the next poll that has them.
        if (controls == null) return;
        SDL_UpdateGamepads();

        bool south = false, east = false, start = false, up = false, down = false, left = false, right = false, trigger = false;
        // Pads are ORed together: if two hold south, the press ends only when both let go.
        foreach (var p in _pads.Values)
        {
            var pad = (SDL_Gamepad*)p;
            south |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
            east |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
            start |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
            float x = SDL_GetGamepadAxis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX) / 32767f;
            // SDL's stick y grows downwards, so up is the negative side.
            float y = SDL_GetGamepadAxis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY) / 32767f;
            up |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP) || y < -StickThreshold;
            down |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN) || y > StickThreshold;
            left |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT) || x < -StickThreshold;
            right |= SDL_GetGamepadButton(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT) || x > StickThreshold;
            trigger |= SDL_GetGamepadAxis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER) / 32767f > TriggerThreshold;
        }

        // With the last pad unplugged everything reads false, so a held press still ends in
        // PressUp.
        if (Edge(Pad.South, south, out bool southUp)) controls.PressDown(fromPad: true);
        if (southUp) controls.PressUp(fromPad: true);
        if (Edge(Pad.East, east, out _)) controls.Back();
        if (Edge(Pad.Start, start, out _)) controls.TogglePause();
        Repeat(Pad.Up, up, UiMove.Up, controls, now);
        Repeat(Pad.Down, down, UiMove.Down, controls, now);
        Repeat(Pad.Left, left, UiMove.Left, controls, now);
        Repeat(Pad.Right, right, UiMove.Right, controls, now);
        // Passed as a level on each poll, not as an edge.
        controls.SetTriggerFire(trigger);
    }

    private bool Edge(Pad b, bool down, out bool released)
    {
        // Reads the old state before overwriting it, so call this once per button and poll; a
        // second call would see no change.
        bool was = _was[(int)b];
        _was[(int)b] = down;
        released = was && !down;
        return down && !was;
    }

    private void Repeat(Pad b, bool down, UiMove move, DesktopControls controls, double now)
    {
        int slot = (int)b - (int)Pad.Up;
        if (Edge(b, down, out _)) { controls.Navigate(move); _repeatAt[slot] = now + RepeatDelay; return; }
        // Counts from now, not from the missed due time, so a slow frame gives one move, not a
        // burst. Pressed at 10.0, a held direction moves again from 10.4, then 0.15 after that
        // move.
        if (down && now >= _repeatAt[slot]) { controls.Navigate(move); _repeatAt[slot] = now + RepeatInterval; }
    }

    public void Impact(HapticImpact impact)
    {
        // Any value other than Light or Medium gets the heavy rumble.
        var (low, high, ms) = impact switch { HapticImpact.Light => Light, HapticImpact.Medium => Medium, _ => Heavy };
        foreach (var p in _pads.Values) SDL_RumbleGamepad((SDL_Gamepad*)p, low, high, ms);
    }

    public void Dispose()
    {
        // Makes a second Dispose harmless; handles are closed before the subsystem they belong to.
        if (!_open) return;
        _open = false;
        foreach (var p in _pads.Values) SDL_CloseGamepad((SDL_Gamepad*)p);
        _pads.Clear();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
