using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Performance;

// A collection set off by tests on other threads can move this thread's allocation count by a whole
// allocation quantum, so these measurements run alone.
[Collection(WholeProcessHeap.Name)]
public class IdleFrameAllocationTests
{
    // The home screen left alone must not feed the garbage collector: a collection mid-animation is a visible hitch.
    [Fact]
    public void TheHomeScreenLeftAloneStepsAndDrawsWithoutAllocating()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Seed = 3 }));
        Assert.Equal(0, AllocatedWhileIdle(host));
        Assert.True(host.Renderer.DrawCount > 0);
    }

    // The lists are the other screens a player leaves open while deciding; their rows must not rebuild anything.
    [Theory]
    [InlineData("pack")]
    [InlineData("level")]
    public void AListScreenLeftAloneStepsAndDrawsWithoutAllocating(string screen)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Seed = 3, Open = screen }));
        long allocated = AllocatedWhileIdle(host);
        Assert.Equal(screen, host.Scene.Game.Screens.CurrentScreenId?.Text);
        Assert.Equal(0, allocated);
    }

    // With a server the client's worker waits off the game thread; the frames it leaves alone stay free of garbage.
    [Fact]
    public async Task TheHomeScreenWithTheOnlineClientSignedInStepsAndDrawsWithoutAllocating()
    {
        await using var server = await Online.LoopbackServer.StartAsync();
        string dir = Online.OnlineRig.TempDir();
        try
        {
            using var host = Online.OnlineRig.StartGame(dir, server.Url, signIn: "Idle");
            Online.OnlineRig.Drain(host);
            Assert.IsType<Risultato.Game.Services.Online.OnlineGameServicesClient>(host.Scene.Game.GameServicesClient);
            Assert.Equal(0, AllocatedWhileIdle(host));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static long AllocatedWhileIdle(HeadlessHost host)
    {
        // Long enough for every opening animation, screen transition and first-frame cache to settle.
        for (int i = 0; i < 180; i++) { host.Step(); host.Render(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { host.Step(); host.Render(); }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
