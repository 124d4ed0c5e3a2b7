/*
 * Builds the complete game scene without a window, advances it one second and renders once,
 * expecting no logged errors and an active Canvas.
 */
using Risultato.Engine;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.SceneSetup;

public class GameSceneSmokeTests
{
    [Fact]
    public void TheWholeSceneBuildsRunsAndRendersWithoutErrors()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s));
        host.Advance(1f);
        host.Render();
        Assert.Empty(host.Log.Errors);
        Assert.True(host.Scene.Find("Canvas")!.ActiveInHierarchy);
    }
}
