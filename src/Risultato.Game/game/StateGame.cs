namespace Risultato.Game.Game;

/// <summary>The two modes of play.</summary>
public enum StateGame
{
    /// <summary>Levels in catalogue order.</summary>
    Livelli = 0,

    /// <summary>The timed challenge: quizzes drawn from one pack against the clock.</summary>
    Sfida20x60s = 1,
}
