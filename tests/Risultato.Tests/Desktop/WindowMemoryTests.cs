using Risultato.Desktop;
using Risultato.Engine;

namespace Risultato.Tests.Desktop;

public class WindowMemoryTests
{
    [Fact]
    public void PlacementSurvivesARestartAndDamagedFilesAreIgnored()
    {
        string dir = Directory.CreateTempSubdirectory("risultato-window").FullName;
        try
        {
            Assert.Null(WindowMemory.Load(dir));
            WindowMemory.Save(dir, new WindowMemory.Placement(40, 60, 720, 1280), new MemoryLog());
            Assert.Equal(new WindowMemory.Placement(40, 60, 720, 1280), WindowMemory.Load(dir));

            File.WriteAllText(Path.Combine(dir, WindowMemory.FileName), "{\"x\":1,\"y\":");
            Assert.Null(WindowMemory.Load(dir));
            File.WriteAllText(Path.Combine(dir, WindowMemory.FileName), "{\"x\":1,\"y\":1,\"width\":5,\"height\":5}");
            Assert.Null(WindowMemory.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(100, 100, 540, 960, 1280, 1024, 100, 64, 540, 960)]
    [InlineData(-50, 2000, 540, 960, 1280, 1024, 0, 64, 540, 960)]
    [InlineData(0, 0, 3000, 3000, 1280, 1024, 0, 0, 1280, 1024)]
    public void ARememberedPlacementStaysOnTheMonitor(int x, int y, int w, int h, int mw, int mh, int ex, int ey, int ew, int eh)
    {
        var p = WindowMemory.Clamp(new WindowMemory.Placement(x, y, w, h), mw, mh);
        Assert.Equal(new WindowMemory.Placement(ex, ey, ew, eh), p);
    }
}
