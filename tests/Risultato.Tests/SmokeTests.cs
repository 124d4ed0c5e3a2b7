/*
 * Guards the portrait layout by requiring the canvas height to exceed its width.
 */
namespace Risultato.Tests;

public class SmokeTests
{
    [Fact]
    public void CanvasIsPortrait() => Assert.True(Risultato.Game.GameInfo.CanvasHeight > Risultato.Game.GameInfo.CanvasWidth);
}
