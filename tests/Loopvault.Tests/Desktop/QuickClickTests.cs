using Loopvault.Desktop;

namespace Loopvault.Tests.Desktop;

public class QuickClickTests
{
    [Fact]
    public void A_click_shorter_than_a_frame_is_handed_on_once_a_frame_later_unless_the_window_saw_it()
    {
        using var q = new QuickClicks();
        Assert.Equal(0, q.Poll(librarySawButton: false, windowTakesClicks: true));

        // Press and release in the same instant: nothing in the window's button state.
        q.Pressed(1000); q.Released(1000);
        Assert.Equal(0, q.Poll(false, true)); // held back one frame...
        Assert.Equal(1, q.Poll(false, true)); // ...then handed on
        Assert.Equal(0, q.Poll(false, true)); // and only once

        // The window library saw this one after all (the events straddled its poll): not twice.
        q.Pressed(2000); q.Released(2010);
        Assert.Equal(0, q.Poll(false, true));
        Assert.Equal(0, q.Poll(true, true));
        Assert.Equal(0, q.Poll(false, true));

        // An ordinary press of 120 ms is the window's to report.
        q.Pressed(3000); q.Released(3120);
        Assert.Equal(0, q.Poll(false, true));
        Assert.Equal(0, q.Poll(false, true));

        // A quick click away from the window is not the game's.
        q.Pressed(4000); q.Released(4001);
        Assert.Equal(0, q.Poll(false, false));
        Assert.Equal(0, q.Poll(false, true));

        // Two taps between frames make two clicks; a release without its press makes none.
        q.Pressed(5000); q.Released(5002); q.Pressed(5004); q.Released(5006); q.Released(5008);
        q.Poll(false, true);
        Assert.Equal(2, q.Poll(false, true));
        // Across the wrap of the server's millisecond clock.
        q.Pressed(uint.MaxValue - 2); q.Released(3);
        q.Poll(false, true);
        Assert.Equal(1, q.Poll(false, true));
    }
}
