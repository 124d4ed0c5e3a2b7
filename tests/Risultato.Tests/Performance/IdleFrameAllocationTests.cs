using Risultato.Engine;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Performance;

public class IdleFrameAllocationTests
{
    // The home screen left alone must not feed the garbage collector: a collection mid-animation is a visible hitch.
    [Fact]
    public void TheHomeScreenLeftAloneStepsAndDrawsWithoutAllocating()
    {
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, new GameLaunchOptions { NoAds = true, Seed = 3 }));
        // Long enough for every opening animation and first-frame cache to settle.
        for (int i = 0; i < 180; i++) { host.Step(); host.Render(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { host.Step(); host.Render(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(host.Renderer.DrawCount > 0);
    }
}
