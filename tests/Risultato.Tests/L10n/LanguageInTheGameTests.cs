/*
 * Runs the real scene in a given device language and checks which language table is in use, what
 * the labels show and whether a choice lasts. A restart is played out by disposing one host and
 * building another on the same data directory, so the second starts from what the first saved. The
 * device language passed to SceneProbe.Host differs from the expected one wherever a stored choice
 * has to win. AssertEveryLabelShowsItsValue compares the active bound labels with the current
 * table after a change.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Seams;

namespace Risultato.Tests.L10n;

/// <summary>The language selector of the real home screen, and the labels that follow it.</summary>
public class LanguageInTheGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a directory of its own, and Dispose
    /// removes it once the test's hosts are gone.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "risultato-lang-" + Guid.NewGuid().ToString("N"));

    public LanguageInTheGameTests() => Directory.CreateDirectory(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static void AssertEveryLabelShowsItsValue(HeadlessHost host)
    {
        var l10n = host.Scene.Game.Localization;
        foreach (var label in SceneProbe.All<LocalizedText>(host.Scene))
        {
            // Labels that are not showing are skipped; a test that wants a popup's labels checked
            // has to open it first.
            if (!label.IsActiveAndEnabled) continue;
            Assert.Equal(l10n.GetLocalizedValue(label.key), label.GetComponent<Text>()!.Content);
        }
    }

    /// <summary>
    /// The selector objects have Italian names whatever the language: "Tedesco" is the German
    /// entry, whose label reads "Deutsch".
    /// </summary>
    private static Text PillLabel(HeadlessHost host, string selectorName) =>
        SceneProbe.Get(host.Scene, "Lang_" + selectorName).GetComponentInChildren<Text>()!;

    [Fact]
    public void PickingALanguageRewritesEveryLabelAndTheChoiceSurvivesARestart()
    {
        using (var host = SceneProbe.Host("it", dataDir))
        {
            host.Step();
            Assert.Equal("Lingua", SceneProbe.Get(host.Scene, "LanguageSelector").GetComponentInChildren<Text>()!.Content);
            // White marks the chosen language and black the others, so a change must swap the two
            // colours.
            Assert.Equal(Color.White, PillLabel(host, "Italiano").Color);
            AssertEveryLabelShowsItsValue(host);

            host.Click(SceneProbe.Get(host.Scene, "Lang_Tedesco").FindChild("Button")!);
            host.Step();
            // The setting holds the name of the table file, not a language code.
            Assert.Equal("localizedText_de.json", host.Scene.Part<LocalizationManager>()!.settingLanguage);
            Assert.Equal("Sprache", SceneProbe.Get(host.Scene, "LanguageSelector").GetComponentInChildren<Text>()!.Content);
            // The caption is never highlighted and keeps its white (black would vanish on the high-contrast backdrop).
            Assert.Equal(Color.White, SceneProbe.Get(host.Scene, "LanguageSelector").GetComponentInChildren<Text>()!.Color);
            Assert.Equal(Color.White, PillLabel(host, "Tedesco").Color);
            Assert.Equal(Color.Black, PillLabel(host, "Italiano").Color);
            Assert.Equal("Deutsch", PillLabel(host, "Tedesco").Content);
            AssertEveryLabelShowsItsValue(host);

            var challenge = host.Scene.Part<GameController>()!.txtBtnSfida;
            if (challenge != null) Assert.StartsWith("Challenge 20x", challenge.Content);
            Assert.Empty(host.Log.Errors);
        }

        // The device is Italian again, so German can only come from the choice stored by the first
        // host.
        using (var host = SceneProbe.Host("it", dataDir))
        {
            host.Step();
            Assert.Equal("localizedText_de.json", host.Scene.Part<LocalizationManager>()!.settingLanguage);
            Assert.Equal(Color.White, PillLabel(host, "Tedesco").Color);
            // Opens the account controls first, so that the sign-in button's label is on screen
            // for the checks that follow.
            Risultato.Tests.Services.ServicesInTheGameTests.OpenAccountControls(host);
            Assert.Equal("Anmelden", SceneProbe.Get(host.Scene, "BtnConnetti").GetComponentInChildren<Text>()!.Content);
            AssertEveryLabelShowsItsValue(host);
        }
    }

    [Fact]
    public void UntilThePlayerPicksALanguageEveryStartFollowsTheDevice()
    {
        // A first run in French saves its progress but no language choice: a later start on a Spanish device
        // (or with --lang es) speaks Spanish.
        using (var host = SceneProbe.Host("fr", dataDir))
        {
            host.Step();
            Assert.Equal("localizedText_fr.json", host.Scene.Part<LocalizationManager>()!.settingLanguage);
            // Writes a save although no language was picked, so the next start loads an existing
            // save instead of being another first run.
            host.Scene.Game.SaveStore.Write();
        }
        // Without this file the Spanish start below would prove nothing about a save that lacks a
        // choice.
        Assert.True(File.Exists(Path.Combine(dataDir, "save.json")));
        using (var host = SceneProbe.Host("es", dataDir))
        {
            host.Step();
            Assert.Equal("localizedText_es.json", host.Scene.Part<LocalizationManager>()!.settingLanguage);
            host.Click(SceneProbe.Get(host.Scene, "Lang_Tedesco").FindChild("Button")!);
            host.Step();
        }
        using (var host = SceneProbe.Host("it", dataDir))
        {
            host.Step();
            Assert.Equal("localizedText_de.json", host.Scene.Part<LocalizationManager>()!.settingLanguage); // chosen: it stays
        }
    }

    [Fact]
    public void PopupLabelsShowTheLanguageChosenBeforeTheyFirstOpen()
    {
        using var host = SceneProbe.Host("en", dataDir);
        host.Step();
        // The change happens while the sign-in popup is still closed, so its labels must take the
        // current language when they appear and not rely on having seen the change. SetLanguage
        // takes the selector's Italian name.
        host.Scene.Part<LocalizationManager>()!.SetLanguage("Spagnolo");
        host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
        // Gives the popup time to open before its title and the other active labels are read.
        host.Advance(0.5f);
        Assert.Equal("Inicio de sesión", SceneProbe.Get(host.Scene, "Popup_sign_in").FindChild("Title")!.GetComponent<Text>()!.Content);
        AssertEveryLabelShowsItsValue(host);
    }
}
