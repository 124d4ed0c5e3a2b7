using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Wheel;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The scene objects the game controller plays through. The game-screen builder (the wheel's area)
/// fills the first eight; the home-screen builder (the screens' area) fills the two challenge captions.
/// Any of them may stay empty in a partial scene: the controller then skips what it would show there.
/// </summary>
public sealed partial class SceneRefs
{
    /// <summary>Filled by BuildGameScreen.</summary>
    public LetterWheel? LetterWheel { get; set; }

    /// <summary>The expression panel. Filled by BuildGameScreen.</summary>
    public SelectedLetters? SelectedLetters { get; set; }

    /// <summary>The preview panel under the expression. Filled by BuildGameScreen.</summary>
    public SelectedLetters? ResultNumber { get; set; }

    /// <summary>The hint panel. Filled by BuildGameScreen.</summary>
    public SelectedLetters? SelectedHintLetters { get; set; }

    /// <summary>The object holding the hint panel (hidden at every level start). Filled by BuildGameScreen.</summary>
    public GameObject? SelectedHintContainer { get; set; }

    /// <summary>The challenge's circular gauge (shown during a run). Filled by BuildGameScreen.</summary>
    public GameObject? ContainerImgCircleTimer { get; set; }

    /// <summary>The gauge's filled image. Filled by BuildGameScreen.</summary>
    public Image? ImgCircleTimer { get; set; }

    /// <summary>The run's "Quiz n/20" line. Filled by BuildGameScreen.</summary>
    public Text? TxtSfida60 { get; set; }

    /// <summary>Caption of the home screen's challenge button. Filled by BuildHomeScreen.</summary>
    public Text? TxtBtnSfida { get; set; }

    /// <summary>Caption of the home screen's challenge pack selector. Filled by BuildHomeScreen.</summary>
    public Text? TxtBtnSelectLevelSfida { get; set; }
}

public sealed partial class SceneRefs
{
    /// <summary>
    /// The catalogue records of this scene, shared by everyone who shows or plays them (the game
    /// controller plays these very objects, so pictures attached to a pack are seen everywhere).
    /// Read it through <see cref="SceneCatalogue.PackInfosOf"/>, which builds it on first use.
    /// </summary>
    public List<Risultato.Game.Game.PackInfo>? PackInfos { get; set; }
}

/// <summary>The scene's one catalogue, built from the shipped level files the first time a builder asks.</summary>
public static class SceneCatalogue
{
    public static List<Risultato.Game.Game.PackInfo> PackInfosOf(SceneContext ctx) =>
        ctx.Refs.PackInfos ??= CatalogueAuthoring.BuildPackInfos(CatalogueAuthoring.DefaultLevelsDirectory(), ctx.Log);
}
