/*
 * Drives the desktop pad layer with a pad made inside SDL and checks what reaches the game:
 * firing, focus moves, pausing and rumbles. VirtualPad sets button and axis states and collects
 * the rumbles SDL sends back. GamepadTests opens Gamepads before attaching the pad, and its Frame
 * polls the pads, then steps the game through ControlsTests.Frame; Tap, Frames and Walk are built
 * on that. Input set on the pad has no effect until the next such frame.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopvault.Core;
using Loopvault.Desktop;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;
using SDL;
using static SDL.SDL3;

namespace Loopvault.Tests.Desktop;

/// <summary>A pad made inside SDL: no device and no display needed; its rumbles arrive through a callback.</summary>
internal sealed unsafe class VirtualPad : IDisposable
{
    /// <summary>
    /// Static because the native callback has no instance to write to. The pads share it, so the
    /// constructor clears it, and tests clear it again before the stretch they measure.
    /// </summary>
    public static readonly List<(ushort low, ushort high)> Rumbles = new();
    private readonly SDL_JoystickID _id;
    private readonly SDL_Joystick* _joystick;

    public VirtualPad()
    {
        SDL_VirtualJoystickDesc desc;
        // Zeroes the descriptor and sets its version field, which SDL checks on attaching; it has
        // to come before the fields below are filled in.
        SDL_INIT_INTERFACE(out desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        // As many buttons and axes as SDL's gamepad enums have, so an enum value serves directly
        // as the index in Button and Axis.
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.Rumble = &OnRumble;
        _id = SDL_AttachVirtualJoystick(&desc);
        // SDL returns id 0 when attaching fails.
        Assert.True(_id != 0, "SDL could not attach a virtual pad: " + SDL_GetError());
        // The virtual button and axis calls take an open joystick, not an id, so the handle is
        // kept until Dispose.
        _joystick = SDL_OpenJoystick(_id);
        Rumbles.Clear();
    }

    /// <summary>
    /// The state holds until it is set again, and SDL applies it at its next joystick update.
    /// </summary>
    public void Button(SDL_GamepadButton button, bool down) => SDL_SetJoystickVirtualButton(_joystick, (int)button, down);
    public void Axis(SDL_GamepadAxis axis, short value) => SDL_SetJoystickVirtualAxis(_joystick, (int)axis, value);

    /// <summary>
    /// Native code calls this through the pointer in desc.Rumble, so it must be static, use the C
    /// calling convention and let no exception out.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static SDLBool OnRumble(IntPtr userdata, ushort low, ushort high)
    {
        // SDL ends every rumble with a call at zero strength; only the rumbles themselves count here.
        if (low != 0 || high != 0) Rumbles.Add((low, high));
        // Tells SDL that the rumble was carried out.
        return true;
    }

    private bool _gone;

    public void Dispose()
    {
        // A test may unplug the pad by disposing it, and the test class then disposes it again;
        // the handle must not be closed twice.
        if (_gone) return;
        _gone = true;
        SDL_CloseJoystick(_joystick);
        SDL_DetachVirtualJoystick(_id);
    }
}

/// <summary>The pad layer over SDL's virtual pad, on the real game headless.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly Gamepads _pads;
    private readonly VirtualPad _pad;
    /// <summary>
    /// Seconds handed to Poll, moved on by 1/60 per Frame, so timing in the pad layer does not
    /// depend on how fast the test runs.
    /// </summary>
    private double _clock;

    public GamepadTests()
    {
        _pads = Gamepads.Open() ?? throw new Xunit.Sdk.XunitException("SDL's gamepad layer did not start (see the log)");
        _pad = new VirtualPad();
        // One poll at time 0 with no controls to feed, after the pad is attached and before the
        // first test frame.
        _pads.Poll(null, 0);
    }

    public void Dispose()
    {
        // The reverse of the constructor: the pad is detached while the pad layer is still open.
        _pad.Dispose();
        _pads.Dispose();
    }

    /// <summary>A window frame: the pads are read, then one step runs.</summary>
    private void Frame(GameFixture g, DesktopControls c)
    {
        _clock += 1.0 / 60;
        // Polling comes before the step so that a button set just before Frame is read in this
        // same frame.
        _pads.Poll(c, _clock);
        ControlsTests.Frame(g, c);
    }

    private void Frames(GameFixture g, DesktopControls c, int n)
    {
        for (int i = 0; i < n; i++) Frame(g, c);
    }

    private void Tap(GameFixture g, DesktopControls c, SDL_GamepadButton b)
    {
        // One frame down and one frame up: without the second, two taps of the same button would
        // look like one long hold.
        _pad.Button(b, true);
        Frame(g, c);
        _pad.Button(b, false);
        Frame(g, c);
    }

    /// <summary>Taps the first direction until the focus stops moving, then the second once, until the named widget has the focus.</summary>
    private void Walk(GameFixture g, DesktopControls c, string to, SDL_GamepadButton first, SDL_GamepadButton second)
    {
        var nav = g.Ui().Navigation;
        // At most 16 rounds of one or two taps, so a widget that can't be reached ends in the
        // failed assert below and not in an endless loop.
        for (int i = 0; i < 16 && nav.Target?.name != to; i++)
        {
            var before = nav.Target;
            Tap(g, c, first);
            if (nav.Target == before) Tap(g, c, second);
        }
        Assert.Equal(to, nav.Target?.name);
    }

    [Fact]
    public void A_held_south_button_fires_in_play_and_a_hit_rumbles_lightly_unless_the_switch_is_off()
    {
        using var play = new Shooting.Play();
        // Routes the game's haptics to the pads under test, so a hit ends up in
        // VirtualPad.Rumbles.
        Haptics.Package = _pads;
        var g = play.Game;
        var c = new DesktopControls(g.World);
        Frame(g, c);
        Assert.Equal(1, _pads.Count);

        _pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
        // The hit count falls with each hit. The loop below stops at the first change or after 300
        // frames, five seconds at 1/60.
        int hitsBefore = play.Hud.GetHitCount();
        VirtualPad.Rumbles.Clear();
        int frames = 0;
        while (play.Hud.GetHitCount() == hitsBefore && frames++ < 300) Frame(g, c);
        Assert.True(play.Balls.counter > 0, "no ball fired");
        Assert.True(play.Hud.GetHitCount() < hitsBefore, "no ball reached the tower");
        Assert.Contains((Gamepads.Light.low, Gamepads.Light.high), VirtualPad.Rumbles);
        Assert.DoesNotContain((Gamepads.Heavy.low, Gamepads.Heavy.high), VirtualPad.Rumbles);

        _pad.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
        // Five frames for the release to take effect before the count is taken; the next 20 must
        // add no ball.
        Frames(g, c, 5);
        int fired = play.Balls.counter;
        Frames(g, c, 20);
        Assert.Equal(fired, play.Balls.counter);            // released: the stream stops

        // The "Haptic" switch off: hits go on, the pad stays still.
        SaveData.Haptic = 0;
        VirtualPad.Rumbles.Clear();
        hitsBefore = play.Hud.GetHitCount();
        // About 92 % of the axis range of 32767. The trigger is used here, so both ways of firing
        // are covered.
        _pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 30000);
        frames = 0;
        while (play.Hud.GetHitCount() == hitsBefore && frames++ < 300) Frame(g, c);
        // Ten more frames, so that a rumble arriving after the hit would be caught too.
        Frames(g, c, 10);
        Assert.True(play.Hud.GetHitCount() < hitsBefore, "the trigger did not fire");
        Assert.Empty(VirtualPad.Rumbles);
        _pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 0);
    }

    [Fact]
    public void A_pad_unplugged_while_firing_stops_the_stream()
    {
        using var play = new Shooting.Play();
        var g = play.Game;
        var c = new DesktopControls(g.World);
        _pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 32000);
        Frames(g, c, 20);
        Assert.True(play.Balls.counter > 0);
        // The trigger is still at 32000 and is never set back, so the stream can only stop because
        // the pad is gone.
        _pad.Dispose();                                      // unplugged mid-hold
        Frames(g, c, 3);
        Assert.Equal(0, _pads.Count);
        int fired = play.Balls.counter;
        Frames(g, c, 30);
        Assert.Equal(fired, play.Balls.counter);
    }

    [Fact]
    public void Impacts_rumble_at_three_strengths()
    {
        // Single also checks that each impact causes exactly one rumble, already recorded when
        // Impact returns.
        var strengths = new[] { HapticImpact.Light, HapticImpact.Medium, HapticImpact.Heavy }
            .Select(i => { VirtualPad.Rumbles.Clear(); _pads.Impact(i); return VirtualPad.Rumbles.Single(); })
            .ToList();
        Assert.Equal(new[] { (Gamepads.Light.low, Gamepads.Light.high), (Gamepads.Medium.low, Gamepads.Medium.high), (Gamepads.Heavy.low, Gamepads.Heavy.high) }, strengths);
        Assert.True(strengths[0].high < strengths[1].high && strengths[1].high < strengths[2].high);
    }

    [Fact]
    public void The_d_pad_and_stick_move_the_focus_south_presses_east_backs_and_start_pauses()
    {
        using var g = new GameFixture().Started();
        g.Seconds(1.2f);
        var c = new DesktopControls(g.World);
        var nav = g.Ui().Navigation;

        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
        Assert.Equal("PlayBtnObj", nav.Target?.name);
        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT);
        Assert.Equal("GemsVideoBtn", nav.Target?.name);
        _pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -32000);   // the stick, held: one move, then repeats after a pause
        Frame(g, c);
        Assert.Equal("PlayBtnObj", nav.Target?.name);
        // The stick is centred for a frame so that its hold doesn't go on moving the focus during
        // the walk.
        _pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0);
        Frame(g, c);

        // Up and left lead to the gear, which opens the settings panel; east closes it.
        Walk(g, c, "SettingsBtn", SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT);
        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.True(Menu.instance!.SettingsPanel!.activeSelf);
        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.False(Menu.instance!.SettingsPanel!.activeSelf);

        // Down and right lead back to play; south starts it, then start pauses and resumes.
        Walk(g, c, "PlayBtnObj", SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT);
        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        // This steps the world without polling the pad; Tap has already let south go.
        Assert.True(g.World.RunUntil(() => ScreenDriver.InputRunning, 900), "play never started");
        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.True(PauseScreen.instance!.isPaused);
        Tap(g, c, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.False(PauseScreen.instance!.isPaused);
    }
}
