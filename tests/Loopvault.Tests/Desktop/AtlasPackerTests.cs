using Loopvault.Desktop;

namespace Loopvault.Tests.Desktop;

public class AtlasPackerTests
{
    [Fact]
    public void Places_first_fit_without_overlap_takes_freed_holes_again_and_says_when_full()
    {
        var p = new AtlasPacker(128); // 8 × 8 cells
        Assert.True(p.TryPlace(64, 32, out var a));
        Assert.True(p.TryPlace(64, 32, out var b));
        Assert.True(p.TryPlace(20, 20, out var c)); // rounded up to 2 × 2 cells
        Assert.Equal(new AtlasSlot(0, 0, 4, 2), a);
        Assert.Equal(new AtlasSlot(4, 0, 4, 2), b);
        Assert.Equal(new AtlasSlot(0, 2, 2, 2), c);
        Assert.Equal(8 + 8 + 4, p.UsedCells);

        // A freed slot is the first hole a rectangle of its size finds; a larger one goes past it.
        p.Free(b);
        Assert.True(p.TryPlace(128, 16, out var wide));
        Assert.Equal(new AtlasSlot(0, 4, 8, 1), wide);
        Assert.True(p.TryPlace(50, 30, out var again));
        Assert.Equal(b, again);

        // Full: nothing larger than the room left is placed, and nothing larger than the sheet at all.
        Assert.False(p.TryPlace(129, 16, out _));
        Assert.False(p.TryPlace(0, 16, out _));
        Assert.True(p.TryPlace(96, 48, out var low));
        Assert.Equal(new AtlasSlot(0, 5, 6, 3), low);
        Assert.False(p.TryPlace(128, 32, out _));
        Assert.True(p.TryPlace(96, 32, out var beside));
        Assert.Equal(new AtlasSlot(2, 2, 6, 2), beside);
        Assert.True(p.TryPlace(32, 48, out var last));
        Assert.Equal(new AtlasSlot(6, 5, 2, 3), last);
        Assert.Equal(64, p.UsedCells);
        Assert.False(p.TryPlace(16, 16, out _));
    }
}
