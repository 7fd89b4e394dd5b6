using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The pause overlay of the desktop edition: Escape, P, the pad's start button or the window losing
/// focus stop play under it; resume carries on, the menu button gives the level up. While it shows the
/// world stands still, so nothing under it moves or fires.
/// </summary>
public class PauseScreen : Component
{
    public static PauseScreen? instance;

    public bool isPaused;

    protected override void Start()
    {
        instance ??= this;
        if (!isPaused) gameObject.SetActive(false);
    }

    /// <summary>
    /// Play is running: the menu is hidden and no screen over the HUD has anything to press (the
    /// continue offer, level-clear screen, popups and the other screens all do).
    /// </summary>
    public bool CanPause
    {
        get
        {
            if (isPaused || !IsAlive) return false;
            var menu = Menu.instance;
            if (menu != null && menu.IsAlive && menu.gameObject.activeInHierarchy) return false;
            if (GameManager.instance == null) return false;
            var ui = UiSystem.For(world);
            ui.Build();
            foreach (var go in ui.Navigation.Pressable())
            {
                var canvas = go.GetComponentInParent<Canvas>();
                if (canvas != null && canvas.sortingOrder >= 0) return false;
            }
            return true;
        }
    }

    /// <summary>Pauses play; false (and nothing changes) when play is not running.</summary>
    public bool Pause()
    {
        if (!CanPause) return false;
        isPaused = true;
        gameObject.SetActive(true);
        // A hold in progress ends here; after resuming the player presses again.
        world.Input.CancelPointer();
        world.Paused = true;
        return true;
    }

    public void ResumeBtn()
    {
        if (!isPaused) return;
        isPaused = false;
        world.Paused = false;
        gameObject.SetActive(false);
    }

    /// <summary>Gives the level up for the menu: score 0, the same level built again behind the menu.</summary>
    public void MenuBtn()
    {
        if (!isPaused) return;
        ResumeBtn();
        var game = GameManager.instance;
        BallsManager.instance?.StopInput();
        if (game != null)
        {
            game.canAcceptCall = false;
            game.score = 0;
        }
        StackManager.instance?.ClearStack();
        game?.InitiateGame();
        Menu.instance?.EnableObj(true);
    }
}
