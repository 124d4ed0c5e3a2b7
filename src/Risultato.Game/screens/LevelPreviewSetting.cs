namespace Risultato.Game.Screens;

/// <summary>How a level row lays out its preview for quizzes whose number text has <see cref="letterCount"/> characters.</summary>
public sealed class LevelPreviewSetting
{
    public int letterCount;
    public float radius;
    public int fontSize;
    public float yPos;

    public LevelPreviewSetting() { }

    public LevelPreviewSetting(int letterCount, float radius, int fontSize, float yPos)
    {
        this.letterCount = letterCount;
        this.radius = radius;
        this.fontSize = fontSize;
        this.yPos = yPos;
    }
}
