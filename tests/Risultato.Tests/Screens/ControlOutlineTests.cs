using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Seams;

namespace Risultato.Tests.Screens;

/// <summary>
/// A control's edge follows its face: grey round a light face and none round a coloured one in the normal theme,
/// black round a light face and white round a dark one in the high-contrast theme, also when the face changes
/// colour (the chosen pill turns blue) or the theme changes while the popup is open.
/// </summary>
public class ControlOutlineTests
{
    [Fact]
    public void APillsEdgeFollowsTheChoiceAndTheTheme()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }), new HeadlessOptions());
        host.Advance(1f);
        var settings = host.Scene.Find("Canvas/Popups/Popup_settings")!;
        host.Scene.Game.Popups.Show(PopupId.Settings);
        host.Advance(1f);
        GameObject Find(string name) => Risultato.Tests.L10n.SceneProbe.Find(settings, name) ?? throw new InvalidOperationException("no " + name);
        Color32 Edge(string pill)
        {
            var outline = Find(pill).FindChild("Outline")!.GetComponent<ControlOutline>()!;
            if (outline.IsDirty) outline.Rebuild();
            // An edge that is not shown draws nothing at all.
            return outline.Mesh.VertexCount == 0 ? default : outline.Mesh.Vertices[0].Color;
        }

        // Normal text size is chosen: the large pill is white with a grey edge, the chosen one blue with none.
        Assert.Equal(Palette.Edge.ToColor32(), Edge("BtnTextSize1"));
        Assert.Equal(0, Edge("BtnTextSize0").A);
        host.Click(Find("BtnTextSize1"));
        host.Advance(0.1f);
        Assert.Equal(0, Edge("BtnTextSize1").A);
        Assert.Equal(Palette.Edge.ToColor32(), Edge("BtnTextSize0"));

        host.Click(Find("ContrastToggle"));
        host.Advance(0.1f);
        Assert.Equal(new Color32(255, 255, 255, 255), Edge("BtnTextSize1"));
        Assert.Equal(new Color32(0, 0, 0, 255), Edge("BtnTextSize0"));
        // The switches' tracks are coloured (on) or dark grey (off): white edges, which the dark backdrop shows.
        Assert.Equal(new Color32(255, 255, 255, 255), Find("ContrastToggle").FindChild("Outline")!.GetComponent<ControlOutline>()!.HighContrastColor());
    }
}
