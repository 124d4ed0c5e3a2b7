using Risultato.Game.Game;
using Risultato.Game.Save;

namespace Risultato.Game.SceneSetup;

// The save store and the game controller, wired to the objects the screen builders made.
public static partial class GameSceneFactory
{
    static partial void AddSaveStore(SceneContext ctx)
    {
        ctx.NewController("SaveStore").AddComponent<SaveStore>();
    }

    static partial void AddGameController(SceneContext ctx)
    {
        var go = ctx.NewController("GameController");
        var controller = go.AddComponent<GameController>();
        var refs = ctx.Refs;
        controller.letterWheel = refs.LetterWheel;
        controller.selectedLetters = refs.SelectedLetters;
        controller.resultNumber = refs.ResultNumber;
        controller.selectedHintLetters = refs.SelectedHintLetters;
        controller.selectedHintContainer = refs.SelectedHintContainer;
        controller.containerImgCircleTimer = refs.ContainerImgCircleTimer;
        controller.imgCircleTimer = refs.ImgCircleTimer;
        controller.txtSfida60 = refs.TxtSfida60;
        controller.txtBtnSfida = refs.TxtBtnSfida;
        controller.txtBtnSelectLevelSfida = refs.TxtBtnSelectLevelSfida;
        controller.packInfos = SceneCatalogue.PackInfosOf(ctx);
        controller.timerSfide = CatalogueAuthoring.TimerSfide();

        if (ctx.Options.Challenge is int pack)
            go.AddComponent<ChallengeLauncher>().packIndex = pack;
    }
}
