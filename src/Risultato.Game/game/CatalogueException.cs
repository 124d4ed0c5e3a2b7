namespace Risultato.Game.Game;

/// <summary>The authored catalogue cannot be numbered (two packs share a name). The controller logs the message.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
}
