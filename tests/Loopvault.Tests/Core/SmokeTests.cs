using Loopvault.Core;

namespace Loopvault.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void Scene_builds_and_runs_the_first_level()
    {
        using var g = new GameFixture().Started();
        Assert.Equal(2, g.Levels.subLevelCount);
        Assert.True(g.Game.canAcceptCall);
        g.World.Run(600);
    }
}
