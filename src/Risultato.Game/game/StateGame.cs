namespace Risultato.Game.Game;

/// <summary>The modes of play.</summary>
public enum StateGame
{
    /// <summary>Levels in catalogue order.</summary>
    Livelli = 0,

    /// <summary>The timed challenge: quizzes drawn from one pack against the clock.</summary>
    Sfida20x60s = 1,

    /// <summary>The daily puzzle: the day's five quizzes in a row against a stopwatch.</summary>
    Daily = 2,
}
