namespace Risultato.Desktop;

/// <summary>Every character the game's texts use in its five languages, plus the maths signs of the tokens.</summary>
public static class FontCodepoints
{
    private const string Extra = "√°¹²³×÷−€…“”‘’„•–—«»";

    public static int[] All()
    {
        var list = new List<int>(95 + 96 + Extra.Length);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (char ch in Extra)
            if (!list.Contains(ch)) list.Add(ch);
        return list.ToArray();
    }
}
