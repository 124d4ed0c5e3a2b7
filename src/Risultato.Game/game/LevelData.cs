using Risultato.Engine;

namespace Risultato.Game.Game;

/// <summary>
/// One level. Holds the whole text of its category's level file and parses it lazily, at most
/// once, the first time <see cref="Quiz"/> is read. The six position fields are set by the
/// catalogue builder and never change afterwards. A file <see cref="LevelFile"/> finds unusable
/// logs one error (naming the file) and reads as an empty quiz list.
/// </summary>
public sealed class LevelData
{
    public readonly string levelFileContents;
    public bool isLoaded;

    private readonly string fileName;
    private readonly ILog? log;
    private List<QuizData>? quiz;

    public LevelData(string levelFileContents) : this(levelFileContents, "", null) { }

    /// <summary><paramref name="fileName"/> and <paramref name="log"/> only serve the error of a damaged file.</summary>
    public LevelData(string levelFileContents, string fileName, ILog? log)
    {
        this.levelFileContents = levelFileContents;
        this.fileName = fileName;
        this.log = log;
    }

    public int PackIndex { get; internal set; }
    public int CategoryIndex { get; internal set; }
    public int LevelIndex { get; internal set; }
    public int GameLevelNumber { get; internal set; }
    public int PackLevelNumber { get; internal set; }
    public int CategoryLevelNumber { get; internal set; }

    /// <summary>Every quiz of the file, in file order; parses on first use.</summary>
    public IReadOnlyList<QuizData> Quiz
    {
        get
        {
            if (!isLoaded)
                ParseLevelFile();
            return quiz!;
        }
    }

    /// <summary>This level's own quiz, or nothing when the file holds fewer quizzes than expected.</summary>
    public QuizData? OwnQuiz
    {
        get
        {
            var list = Quiz;
            return LevelIndex >= 0 && LevelIndex < list.Count ? list[LevelIndex] : null;
        }
    }

    public void ParseLevelFile()
    {
        isLoaded = true;
        quiz = LevelFile.Read(levelFileContents, out string error);
        if (quiz != null) return;
        quiz = new List<QuizData>();
        log?.Error($"Level file {(fileName.Length > 0 ? fileName : "(unnamed)")} has no levels: {error}");
    }
}
