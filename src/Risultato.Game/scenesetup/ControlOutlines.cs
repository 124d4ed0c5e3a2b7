using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// Gives every control under a root an edge (<see cref="ControlOutline"/>): buttons drawn with a panel, pill or
/// disc, switches, bars and text fields. The scene runs it once over everything built; the list rows made later
/// from a template run it on each new row.
/// </summary>
public static class ControlOutlines
{
    public static void AddAll(GameObject root, ArtLibrary art)
    {
        var faces = new List<Image>();
        Collect(root, faces);
        foreach (var face in faces) Add(face, art);
    }

    private static void Collect(GameObject go, List<Image> faces)
    {
        if (go.GetComponent<Button>() is { targetGraphic: Image face } && face.GameObject == go) faces.Add(face);
        else if (go.GetComponent<SliderSwitch>() is { background: { } track }) faces.Add(track);
        else if (go.GetComponent<Slider>() != null && go.GetComponent<Image>() is { } bar) faces.Add(bar);
        if (go.GetComponent<TextEntryPopup>() is { imgField: { } field }) faces.Add(field);
        foreach (var child in go.Children) Collect(child, faces);
    }

    private static void Add(Image face, ArtLibrary art)
    {
        if (face.Sprite is not { } sprite || art.OutlineOf(sprite) is not { } edge) return;
        if (face.GameObject.FindChild("Outline") != null) return;
        var rt = Ui.Stretch(face.GameObject, "Outline");
        rt.GameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var outline = rt.GameObject.AddComponent<ControlOutline>();
        outline.edgeColor = Palette.Edge;
        outline.Sprite = edge;
        outline.Type = face.Type == ImageType.Sliced ? ImageType.Sliced : ImageType.Simple;
        // Over the face's other parts (a bar's fill, a switch's knob), which never reach into its edge but at a knob's end.
        rt.GameObject.SetAsLastSibling();
    }
}
