using Risultato.Engine;

namespace Risultato.Game.SceneSetup;

public sealed partial class SceneRefs
{
    /// <summary>The price label on the game screen's hint button. Made by BuildGameScreen; the screen controller writes the price.</summary>
    public Text? CoinsPerHintText { get; set; }
}
