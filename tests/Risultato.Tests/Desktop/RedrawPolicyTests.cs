using Risultato.Desktop;

namespace Risultato.Tests.Desktop;

public class RedrawPolicyTests
{
    // (seconds since the frame before, the scene changed, the window asks) -> drawn; one run of frames in order.
    [Fact]
    public void TheWindowIsDrawnWhenItsPictureChangedOrIsAskedForAndRefreshedOnceASecond()
    {
        const double f = 1.0 / 60;
        var frames = new (double Dt, bool Changed, bool Asks, bool Drawn)[]
        {
            (0, false, false, true),        // the first frame always
            (f, false, false, false),       // nothing changed: the last picture stays
            (f, true, false, true),         // the scene changed
            (f, false, false, false),
            (f, false, true, true),         // resized, exposed, focus, a screenshot
            (0.5, false, false, false),
            (0.49, false, false, false),
            (0.02, false, false, true),     // a second without drawing: drawn again anyway
            (f, false, false, false),
        };
        var policy = new RedrawPolicy();
        for (int i = 0; i < frames.Length; i++)
            Assert.True(frames[i].Drawn == policy.ShouldDraw(frames[i].Dt, frames[i].Changed, frames[i].Asks), $"frame {i}");
        Assert.Equal((4, 5), (policy.Drawn, policy.Kept));
    }
}
