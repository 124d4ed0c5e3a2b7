using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;

namespace Risultato.Tests.Popups;

/// <summary>The typed fields (the player's name, the server address) edit as a desktop field does.</summary>
public sealed class TextFieldTests
{
    private static (PopupsRig rig, T popup, Text field) Open<T>(PopupId id, string start) where T : TextEntryPopup
    {
        var rig = new PopupsRig();
        rig.Popups.Show(id, new object?[] { start });
        rig.Host.Advance(0.4f);
        var popup = rig.Popup<T>(id);
        Text field = popup is ServerAddressPopup s ? s.txtAddress! : ((NameEntryPopup)(object)popup).txtName!;
        return (rig, popup, field);
    }

    [Fact]
    public void APrefilledFieldStartsSelectedSoTypingReplacesItAndTheCaretMoves()
    {
        var (rig, popup, field) = Open<ServerAddressPopup>(PopupId.ServerAddress, "http://127.0.0.1:6201");
        using var _ = rig;
        var host = rig.Host;
        Assert.True(popup.SelectedAll);
        Assert.Equal("http://127.0.0.1:6201", field.Content); // shown selected, without a caret
        Assert.Equal(popup.selectionColor, popup.imgField!.Color);
        host.TypeText("http://example.com");
        Assert.Equal("http://example.com", popup.Address);
        Assert.Equal("http://example.com|", field.Content);
        Assert.NotEqual(popup.selectionColor, popup.imgField.Color);

        // Home, Left, Right and End move the caret; Backspace and Delete take the character on their side.
        host.KeyDown(Key.Home);
        Assert.Equal("|http://example.com", field.Content);
        host.KeyDown(Key.Right);
        host.KeyDown(Key.Right);
        host.KeyDown(Key.Right);
        host.KeyDown(Key.Right);
        host.TypeChar('s');
        Assert.Equal("https|://example.com", field.Content);
        host.KeyDown(Key.End);
        host.KeyDown(Key.Left);
        host.KeyDown(Key.Backspace);
        host.KeyDown(Key.Delete);
        Assert.Equal("https://example.c", popup.Address);
        Assert.Equal(popup.Address.Length, popup.Caret);

        // A field opened with its text selected keeps it when the caret is moved instead of typing.
        popup.OnCancelPressed();
        host.Advance(0.4f);
        rig.Popups.Show(PopupId.ServerAddress, new object?[] { "http://127.0.0.1:6201" });
        host.Advance(0.4f);
        host.KeyDown(Key.End);
        host.TypeChar('0');
        Assert.Equal("http://127.0.0.1:62010", popup.Address);
    }

    [Theory]
    [InlineData(false, "  http://a.example:80\r\nsecond line", "http://a.example:80")] // the first line, without the spaces the field refuses
    [InlineData(true, "http://b.example", "http://b.example")]                           // Shift+Insert pastes too
    [InlineData(false, "\n", "old")]                                                    // nothing to paste changes nothing
    public void CtrlASelectsAllAndAPasteReplacesIt(bool shiftInsert, string clipboard, string expected)
    {
        var (rig, popup, _) = Open<ServerAddressPopup>(PopupId.ServerAddress, "");
        using var __ = rig;
        var host = rig.Host;
        host.TypeText("old");
        Assert.False(popup.SelectedAll);
        host.KeyDown(Key.A, control: true);
        Assert.True(popup.SelectedAll);
        Assert.Equal("old", popup.Address); // Ctrl+A types no "a"
        host.Platform.SetClipboardText(clipboard);
        if (shiftInsert) host.KeyDown(Key.Insert, shift: true);
        else host.KeyDown(Key.V, control: true);
        Assert.Equal(expected, popup.Address);
    }

    [Fact]
    public void APasteStopsAtTheFieldsLengthAndARefusalClearsOnceTheTextChanges()
    {
        var (rig, popup, field) = Open<NameEntryPopup>(PopupId.PlayerName, "");
        using var _ = rig;
        var host = rig.Host;
        string rules = host.Scene.Game.Localization.GetLocalizedValue("regole nome");
        host.Platform.SetClipboardText(new string('n', 40));
        host.KeyDown(Key.V, control: true);
        Assert.Equal(NameEntryPopup.FieldLimit, popup.Name.Length);

        host.KeyDown(Key.Enter); // 24 letters is too long a name
        Assert.True(popup.Refused);
        Assert.Equal(popup.errorColor, popup.txtMessage!.Color);
        host.KeyDown(Key.Enter);
        Assert.True(popup.Refused); // unchanged text, the refusal stays
        host.KeyDown(Key.Backspace);
        Assert.False(popup.Refused);
        Assert.Equal(rules, popup.txtMessage.Content);
        Assert.Equal(popup.messageColor, popup.txtMessage.Color);
        Assert.EndsWith("n|", field.Content);
    }
}
