namespace Risultato.Contract;

/// <summary>The game's rule for a player's name, checked by the game before it sends one and by the service on arrival.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>1 to 16 characters, each a letter the game's fonts draw (up to U+00FF), a digit, a space, '-' or '_', and not only spaces.</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        bool visible = false;
        foreach (char c in name)
        {
            if (c == ' ') continue;
            bool letter = char.IsLetter(c) && c <= '\u00FF';
            bool digit = c >= '0' && c <= '9';
            if (!letter && !digit && c != '-' && c != '_') return false;
            visible = true;
        }
        return visible;
    }

    /// <summary>The name as it is stored and searched: without the spaces before and after it.</summary>
    public static string? Tidy(string? name) => name?.Trim(' ');

    /// <summary>The form names are looked up by: case folded, so "Ada" finds "ada".</summary>
    public static string SearchKey(string name) => name.ToLowerInvariant();
}
