/*
 * Makes the preference store fail, once on reading and once on writing, and checks that
 * StoreNotice tells the player while the game keeps running. Each test swaps the static
 * Prefs.Plain inside the fixture's setup, so the failing store is in place when the game starts,
 * and returns to memory storage in a finally block.
 */
using Loopvault.Core;
using Loopvault.Engine.Storage;
using Loopvault.Engine.UI;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;
using Loopvault.Tests.Desktop;
using Loopvault.Tests.Engine;

namespace Loopvault.Tests.Screens;

public class StoreNoticeTests
{
    [Fact]
    public void Saves_that_cannot_be_read_are_told_once_on_screen_without_taking_a_touch()
    {
        using var dir = new TempDir();
        // A folder standing where the file should be makes reading fail without relying on file
        // permissions.
        Directory.CreateDirectory(Path.Combine(dir.Path, "prefs.json")); // unreadable: a folder
        try
        {
            using var g = new GameFixture(() => Prefs.Plain = new JsonPreferenceStore(Path.Combine(dir.Path, "prefs.json")));
            g.Started();
            var notice = StoreNotice.instance!;
            Assert.Equal(StoreProblem.Unreadable, notice.Showing);
            Assert.True(notice.Banner!.activeInHierarchy);
            Assert.Equal(LocalizationManager.Get(StoreNotice.UnreadableKey), notice.Message!.text);
            Assert.NotEqual(LocalizationManager.MissingText, notice.Message.text);
            // No graphic may be a raycast target, or the banner would swallow presses meant for
            // the screen beneath it.
            Assert.All(notice.GetComponentsInChildren<Graphic>(includeInactive: true), gr => Assert.False(gr.raycastTarget));

            g.Seconds(StoreNotice.ShownSeconds + 0.5f);
            Assert.False(notice.Banner.activeInHierarchy);
            g.Seconds(5);
            Assert.False(notice.Banner.activeInHierarchy); // once a run
            Assert.Equal(1, SaveData.CurrentLevel);
        }
        finally { Prefs.UseMemory(); }
    }

    [Fact]
    public void A_disk_that_refuses_the_save_is_told_on_screen_while_play_goes_on()
    {
        using var dir = new TempDir();
        var disk = new FaultDisk { WriteFault = () => new IOException("No space left on device") };
        try
        {
            using var g = new GameFixture(() => Prefs.Plain = new JsonPreferenceStore(Path.Combine(dir.Path, "prefs.json"), disk, TimeProvider.System));
            g.Started();
            ((JsonPreferenceStore)Prefs.Plain).WaitIdle();
            // WaitIdle lets the store finish its pending write first, so the refusal is known
            // before these steps give the notice a chance to show it.
            g.World.Run(2);
            var notice = StoreNotice.instance!;
            Assert.Equal(StoreProblem.WriteRefused, notice.Showing);
            Assert.Equal(LocalizationManager.Get(StoreNotice.RefusedKey), notice.Message!.text);
            Assert.False(File.Exists(Path.Combine(dir.Path, "prefs.json")));
        }
        finally { Prefs.UseMemory(); }
    }
}
