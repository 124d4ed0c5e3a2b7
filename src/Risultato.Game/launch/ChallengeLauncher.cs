using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Game.Launch;

/// <summary>
/// Starts a timed run on one pack after the first frame, as the home screen's challenge button
/// would (used by the desktop's --challenge option). Lifecycle: its builder sets <see cref="game"/> and
/// <see cref="packIndex"/> before the scene wakes; the first Update acts once and the component then switches itself off.
/// </summary>
public sealed class ChallengeLauncher : Component, IUpdatable
{
    public int packIndex;
    public GameController game = null!;

    private int frames;

    void IUpdatable.Update()
    {
        // Start runs before the first frame; waiting one frame lets every screen finish its own set-up.
        if (++frames < 2) return;
        Enabled = false;
        if (packIndex < 0 || packIndex >= game.packInfos.Count)
        {
            Scene.Log.Error($"[ChallengeLauncher] there is no pack {packIndex}; the catalogue has {game.packInfos.Count}");
            return;
        }
        game.SelectChallengePack(packIndex);
        game.StartChallengeRun();
    }
}
