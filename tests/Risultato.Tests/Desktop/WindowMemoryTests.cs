/*
 * Checks that a window's position and size survive being written to disk and read back, and that a
 * remembered placement is fitted to the monitor. The first test works in a temporary directory: it
 * opens, loads and saves through a directory store, and writes bad content straight into the file
 * between loads. The second calls the pure Clamp calculation and needs no files.
 */
using Risultato.Desktop;
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Seams;

namespace Risultato.Tests.Desktop;

public class WindowMemoryTests
{
    [Fact]
    public void PlacementSurvivesARestartAndDamagedFilesAreKeptAside()
    {
        string dir = Directory.CreateTempSubdirectory("risultato-window").FullName;
        var log = new MemoryLog();
        // Opens a new store on the same directory at each call, so a placement it returns was read
        // from disk, as after a restart.
        WindowMemory.Placement? LoadAgain() => WindowMemory.Load(WindowMemory.Open(new DirectoryDataFileStore(dir, log), log));
        try
        {
            Assert.Null(LoadAgain());
            WindowMemory.Save(WindowMemory.Open(new DirectoryDataFileStore(dir, log), log), new WindowMemory.Placement(40, 60, 720, 1280));
            Assert.Equal(new WindowMemory.Placement(40, 60, 720, 1280), LoadAgain());

            // A placement no window could have is ignored; the file itself is sound and stays.
            File.WriteAllText(Path.Combine(dir, WindowMemory.FileName), "{\"x\":1,\"y\":1,\"width\":5,\"height\":5}");
            Assert.Null(LoadAgain());
            Assert.Empty(Directory.GetFiles(dir, "window.corrupt-*.json"));

            // Three kinds of damage: JSON cut short, an array where an object belongs, and a
            // string holding half a surrogate pair where a number belongs.
            foreach (string damaged in new[] { "{\"x\":1,\"y\":", "[540,960]", "{\"x\":\"\\ud800\",\"y\":0,\"width\":540,\"height\":960}" })
            {
                File.WriteAllText(Path.Combine(dir, WindowMemory.FileName), damaged);
                var file = WindowMemory.Open(new DirectoryDataFileStore(dir, log), log);
                Assert.Null(WindowMemory.Load(file));
                Assert.False(File.Exists(Path.Combine(dir, WindowMemory.FileName)));
                // The same handle that met the damage must still save, since a running game keeps
                // using it.
                WindowMemory.Save(file, new WindowMemory.Placement(10, 20, 540, 960));
                Assert.Equal(new WindowMemory.Placement(10, 20, 540, 960), LoadAgain());
            }
            // Three files kept for three damages shows that a later one does not overwrite an
            // earlier one.
            var kept = Directory.GetFiles(dir, "window.corrupt-*.json").Select(File.ReadAllText).Order().ToArray();
            Assert.Equal(3, kept.Length);
            Assert.Equal(3, log.Errors.Count(e => e.Contains("window.json is damaged")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Size is limited first, then position. In the second row x -50 becomes 0 and y 2000 becomes
    /// 1024 - 960 = 64; in the third 3000 by 3000 shrinks to the whole monitor, which leaves only
    /// 0, 0.
    /// </summary>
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
