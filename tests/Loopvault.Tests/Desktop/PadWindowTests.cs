/*
 * Runs the real host with Script called each frame as a state machine: stage says what is awaited,
 * since counts the frames spent there, and held is the button to let go next. Tap, Shot and Next
 * change that shared state, and a stage whose condition isn't met simply waits. Stop ends the run
 * at Done; otherwise the frame limit does, and the asserts after the run tell the two apart.
 */
using Loopvault.Desktop;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.UI;
using Loopvault.Screens;
using Loopvault.Shooting;
using SDL;

namespace Loopvault.Tests.Desktop;

/// <summary>
/// A level in the real window played with nothing but a (virtual) pad: the d-pad walks the menu, south
/// starts play, the trigger fires until the level fails, the d-pad and south take the continue offer's
/// way out, and the menu is back. Set LOOPVAULT_SHOTS to a folder to keep a picture of each stage.
/// </summary>
public sealed class PadWindowTests
{
    /// <summary>
    /// The stages are passed in this order, with no way back; only OfferFocus can restart its own
    /// wait.
    /// </summary>
    private enum Stage { Menu, ToCharacter, BackToPlay, Press, Playing, Firing, Offer, OfferFocus, OfferOut, Done }

    [WindowFact]
    public void A_level_played_with_only_a_pad_fires_fails_and_leaves_the_continue_offer_for_the_menu()
    {
        using var dir = new TempDir();
        string? shots = Environment.GetEnvironmentVariable("LOOPVAULT_SHOTS");
        if (shots != null) Directory.CreateDirectory(shots);
        // Preferences and the data folder are redirected before the host starts, so the run works
        // on memory and the temporary folder.
        Prefs.UseMemory();
        HostSettings.DataDirectory = dir.Path;
        HostSettings.Autoplay = false;

        VirtualPad? pad = null;
        var stage = Stage.Menu;
        // fired keeps the highest ball count seen, so it still holds after the level and its
        // BallsManager are gone.
        int since = 0, fired = 0;
        bool offerSeen = false;
        var seen = new List<string>();
        SDL_GamepadButton? held = null;

        void Shot(string name)
        {
            // The name is recorded even when no pictures are kept; its place in the list numbers
            // the file, as in pad-01-menu-focus-on-play.png.
            seen.Add(name);
            if (shots != null) DesktopHost.CaptureFrame(Path.Combine(shots, $"pad-{seen.Count:00}-{name}.png"));
        }
        // Only presses. Script releases the button on its next call and returns before counting,
        // so that frame is not part of since.
        void Tap(SDL_GamepadButton b) { pad!.Button(b, true); held = b; }
        // Restarting the count makes each stage's frame numbers relative to its own start.
        void Next(Stage s) { stage = s; since = 0; }

        void Script(World world, int frame)
        {
            // Every tap is let go on the next frame.
            if (held is { } h) { pad!.Button(h, false); held = null; return; }
            // Made on the first call, when the host is already running, and kept for the rest of
            // the run.
            pad ??= new VirtualPad();
            var nav = UiSystem.For(world).Navigation;
            since++;
            switch (stage)
            {
                // Equality makes each step run once: the tap at 90 gets ten counted frames to move
                // the focus before the check at 100.
                case Stage.Menu when since == 90:
                    Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
                    break;
                case Stage.Menu when since == 100:
                    Assert.Equal("PlayBtnObj", nav.Target?.name);
                    Shot("menu-focus-on-play");
                    Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT);
                    Next(Stage.ToCharacter);
                    break;
                case Stage.ToCharacter when since == 10:
                    Assert.Equal("CharacterBtn", nav.Target?.name);
                    Shot("menu-focus-on-character");
                    Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT);
                    Next(Stage.BackToPlay);
                    break;
                case Stage.BackToPlay when since == 10:
                    Assert.Equal("PlayBtnObj", nav.Target?.name);
                    Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
                    Next(Stage.Press);
                    break;
                // Waits for a condition, not a frame number, as loading has no fixed length; only
                // the limit on the whole run bounds it.
                case Stage.Press when BallsManager.instance?.thisUpdate != null:
                    Shot("play");
                    Next(Stage.Playing);
                    break;
                case Stage.Playing when since == 20:
                    pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 32000);
                    Next(Stage.Firing);
                    break;
                // Runs on every frame until the offer shows; after 3600 frames it throws, so a
                // level that never fails is reported as such.
                case Stage.Firing:
                    fired = Math.Max(fired, BallsManager.instance?.counter ?? 0);
                    if (since == 12) Shot("firing");
                    if (CountinueScreen.instance is { } offer && offer.gameObject.activeInHierarchy)
                    {
                        // The trigger is let go first, so that only the d-pad and south act on the
                        // offer.
                        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 0);
                        offerSeen = true;
                        Next(Stage.Offer);
                    }
                    else if (since > 60 * 60) throw new Xunit.Sdk.XunitException("a minute of firing never failed the level");
                    break;
                case Stage.Offer when since == 40:
                    Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
                    Next(Stage.OfferFocus);
                    break;
                case Stage.OfferFocus when since == 10:
                    // If the focus is elsewhere, another tap down and a fresh count give it ten
                    // more frames; this repeats until the button is reached.
                    if (nav.Target?.name != "CloseBtn") { Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN); since = 0; break; }
                    Shot("continue-offer-focus-on-no-thanks");
                    Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
                    Next(Stage.OfferOut);
                    break;
                case Stage.OfferOut when since == 40:
                    Assert.True(Menu.instance!.gameObject.activeInHierarchy, "the menu did not come back");
                    Shot("menu-again");
                    Next(Stage.Done);
                    break;
            }
        }

        bool Stop() => stage == Stage.Done;
        try
        {
            // 7200 frames, two minutes at 60 a second, as the upper limit.
            var stats = DesktopHost.Run(new HostOptions { Frames = 60 * 120 }, w => Loopvault.Content.SceneBuilder.Build(w), Stop, Script);
            // When the limit ended the run, this failure names the stage it was stuck in.
            Assert.Equal(Stage.Done, stage);
            Assert.True(fired > 0, "the trigger fired no ball");
            Assert.True(offerSeen);
            Assert.True(stats.Frames > 100);
        }
        finally
        {
            // pad is still null if the host failed before the first call of Script.
            pad?.Dispose();
            HostSettings.DataDirectory = "";
        }
    }
}
