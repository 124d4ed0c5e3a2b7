namespace Risultato.Game.Wheel;

/// <summary>How big the wheel is for a given count of number tokens.</summary>
public sealed class ScaleInfo
{
    public int letterCount;
    public float rectTransformSize;

    public ScaleInfo() { }

    public ScaleInfo(int letterCount, float rectTransformSize)
    {
        this.letterCount = letterCount;
        this.rectTransformSize = rectTransformSize;
    }
}
