using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Input;
using Loopvault.Engine.Scene;
using Loopvault.Engine.UI;
using Loopvault.Screens;

namespace Loopvault.Desktop;

/// <summary>
/// What keys and pads mean to the game, whoever reports them: focus moves, presses, back, pause, mute
/// and firing as a held pointer. The window host and the pad reader call it between frames; it holds
/// no device state of its own, so the game can be driven the same way headless.
/// </summary>
public sealed class DesktopControls
{
    private readonly World _world;
    private bool _southFires, _triggerFires, _keyFires;

    public DesktopControls(World world) { _world = world; }

    private UiFocus Focus => UiSystem.For(_world).Navigation;
    private static PauseScreen? Pause => PauseScreen.instance;

    /// <summary>A key or pad holds fire (pad south in play, the right trigger, the space bar).</summary>
    public bool FireHeld => !_world.Paused && (_southFires || _triggerFires || _keyFires);

    /// <summary>
    /// Arrows, Tab, the d-pad or the stick. On the character and tower-shape screens left and right
    /// step their carousel instead, as swiping does; up, down and Tab still move the focus there.
    /// </summary>
    public void Navigate(UiMove move)
    {
        if (move is UiMove.Left or UiMove.Right && CarouselShown)
        {
            _world.Input.PressKey(move == UiMove.Left ? InputKey.Left : InputKey.Right);
            return;
        }
        Focus.Move(move);
    }

    private static bool CarouselShown =>
        CannonSelectionScreen.instance is { IsAlive: true } sel && sel.gameObject.activeInHierarchy
        || SkinScreen.instance is { IsAlive: true } skin && skin.gameObject.activeInHierarchy;

    /// <summary>Enter or the pad's south button went down: presses the focused widget, or fires when nothing can be pressed (pad only).</summary>
    public void PressDown(bool fromPad)
    {
        if (Focus.Press()) return;
        if (fromPad) _southFires = true;
    }

    public void PressUp(bool fromPad)
    {
        if (fromPad && _southFires) { _southFires = false; return; }
        Focus.Release();
    }

    public void SetTriggerFire(bool held) => _triggerFires = held;
    public void SetKeyFire(bool held) => _keyFires = held;

    /// <summary>Escape or the pad's east button: the top screen's back widget, else a pause during play (or the end of one).</summary>
    public void Back()
    {
        if (Focus.Back()) return;
        var p = Pause;
        if (p == null) return;
        // Paused with no overlay to press (its layout failed to load): back still resumes.
        if (p.isPaused) p.ResumeBtn();
        else p.Pause();
    }

    /// <summary>P or the pad's start button.</summary>
    public void TogglePause()
    {
        var p = Pause;
        if (p == null) return;
        if (p.isPaused) p.ResumeBtn();
        else p.Pause();
    }

    /// <summary>The window lost the keyboard focus: play stops under the pause overlay.</summary>
    public void FocusLost()
    {
        _southFires = _triggerFires = _keyFires = false;
        Pause?.Pause();
    }

    /// <summary>M: the sound switch, as the menu's sound button flips it (its off mark follows).</summary>
    public void Mute()
    {
        if (Menu.instance is { IsAlive: true } menu) menu.VolumeBtn();
        else SaveData.Sound = SaveData.Sound == 1 ? 0 : 1;
        Log.Line(SaveData.Sound == 1 ? "sound on" : "sound off");
    }

    /// <summary>The mouse moved or clicked: the focus hides.</summary>
    public void PointerUsed() => Focus.Disengage();

    /// <summary>
    /// Reports the pointer for the coming steps: the mouse, or a press held by keys or a pad at the
    /// middle of the picture (a spot the interface does not cover during play).
    /// </summary>
    public void ApplyPointer(bool mouseHeld, Vector2 mouseAt, Vector2 viewportSize)
    {
        bool fire = FireHeld;
        var at = mouseHeld || !fire ? mouseAt : viewportSize * 0.5f;
        _world.Input.SetPointer(mouseHeld || fire, at);
    }
}
