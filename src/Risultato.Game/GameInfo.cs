namespace Risultato.Game;

/// <summary>Facts about the game every layer may quote.</summary>
public static class GameInfo
{
    public const string Title = "Risultato";
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;
}
