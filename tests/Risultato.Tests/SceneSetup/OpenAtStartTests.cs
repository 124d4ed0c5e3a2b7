/*
 * Launches one headless game for each id the game defines. The data methods turn the ids into
 * plain text, `Open` passes that text as the launch option and lets the game run for a second, and
 * the theories then read the running scene to see what came up.
 */
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.SceneSetup;

// --open names screens and popups by their ids' texts; every id the game defines must reach a real
// screen or popup of the scene.
public class OpenAtStartTests
{
    public static TheoryData<string> Popups()
    {
        var data = new TheoryData<string>();
        foreach (var id in PopupId.All) data.Add(id.Text);
        return data;
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var id in ScreenId.All) data.Add(id.Text);
        return data;
    }

    private static HeadlessHost Open(string what)
    {
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Open = what }));
        host.Advance(1f);
        return host;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void EveryPopupIdOpensItsPopup(string text)
    {
        // The prefix marks the text as a popup's; the screens' theory passes its text bare.
        using var host = Open(GameLaunchOptions.PopupPrefix + text);
        Assert.True(host.Scene.Game.Popups.IsShowing(new PopupId(text)));
        Assert.DoesNotContain(host.Log.Errors, e => e.Contains("[PopupManager]"));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenIdOpensItsScreen(string text)
    {
        using var host = Open(text);
        Assert.Equal(text, host.Scene.Game.Screens.CurrentScreenId?.Text);
        // The id alone could change without anything being displayed, so the screen's own object
        // is checked too.
        Assert.True(host.Scene.Find("Canvas/Screens/Screen_" + text)!.ActiveSelf);
    }
}
