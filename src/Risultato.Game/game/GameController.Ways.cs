
namespace Risultato.Game.Game;

// Every way to the level's target, for the level-complete popup. The solver runs on a worker when the
// level starts; its answer comes back on the game thread at the start of a later frame.
public sealed partial class GameController
{
    private ActiveLevel? waysLevel;
    private LevelWays? levelWays;
    private string[] answerTokens = Array.Empty<string>();
    private bool solvedByLastHint;

    /// <summary>The ways of the level being played (levels mode); null until the worker has answered.</summary>
    public LevelWays? CurrentLevelWays => levelWays;

    /// <summary>The index in <see cref="CurrentLevelWays"/> of the way the player took; -1 when unknown or solved by the hints.</summary>
    public int PlayerWayIndex => levelWays == null || solvedByLastHint ? -1 : levelWays.IndexOf(answerTokens);

    /// <summary>True when the last hint completed the level rather than the player's own answer.</summary>
    public bool SolvedByLastHint => solvedByLastHint;

    private void FindWays(ActiveLevel level)
    {
        waysLevel = level;
        levelWays = null;
        answerTokens = Array.Empty<string>();
        solvedByLastHint = false;
        var quiz = level.Quiz;
        if (quiz == null) return;
        string numbers = quiz.numbers, operatori = quiz.operatori;
        int risultato = quiz.risultato;
        Scene.RunInBackground(() => LevelWays.Find(numbers, operatori, risultato), ways =>
        {
            // A level left before its ways arrived keeps nothing of them.
            if (ReferenceEquals(waysLevel, level)) levelWays = ways;
        });
    }

    private void RememberAnswer(List<string> tokens)
    {
        answerTokens = tokens.ToArray();
        solvedByLastHint = false;
    }

    private void RememberAnswerByHint()
    {
        answerTokens = Array.Empty<string>();
        solvedByLastHint = true;
    }
}
