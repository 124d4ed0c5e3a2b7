namespace Risultato.Game.Seams;

/// <summary>
/// What a popup was closed with, carried as the text of its one out-data cell (the popup contract's
/// form, so a popup and its caller agree without sharing a type).
/// </summary>
public readonly record struct PopupAction(string Text)
{
    /// <summary>The level-complete popup's play-next button: go on to the next level.</summary>
    public static readonly PopupAction PlayNext = new("play_next");

    /// <summary>The level-complete popup's home button.</summary>
    public static readonly PopupAction Back = new("back");

    /// <summary>The out-data of a close with this action: one cell holding its text.</summary>
    public object?[] ToOutData() => new object?[] { Text };

    /// <summary>The action an out-data array holds: its one cell when that is text, else null.</summary>
    public static PopupAction? FromOutData(object?[]? outData) =>
        outData is { Length: 1 } && outData[0] is string text ? new PopupAction(text) : null;

    public override string ToString() => Text;
}
