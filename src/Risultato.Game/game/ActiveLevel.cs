namespace Risultato.Game.Game;

/// <summary>The level being played. Its fields point into the catalogue; they are never copies.</summary>
public sealed class ActiveLevel
{
    public PackInfo packInfo;
    public CategoryInfo categoryInfo;
    public LevelData levelData;

    public ActiveLevel(PackInfo packInfo, CategoryInfo categoryInfo, LevelData levelData)
    {
        this.packInfo = packInfo;
        this.categoryInfo = categoryInfo;
        this.levelData = levelData;
    }

    /// <summary>The level's own quiz (element <see cref="LevelData.LevelIndex"/> of its list), or nothing for a damaged file.</summary>
    public QuizData? Quiz => levelData.OwnQuiz;
}
