/*
 * Plays the game by key presses and clicks on a headless host and reads the outcome from its
 * popups, platform and clock. Each test instance owns a temporary data directory, made in the
 * constructor and deleted in `Dispose`. Hosts that `Start` builds within one test share that
 * directory, so a second `Start` is a restart that reads what the first one saved.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;

namespace Risultato.Tests.Screens;

/// <summary>
/// Escape never throws anything away by surprise: it leaves fullscreen first, asks before the game quits from
/// the home screen and before a timed run is abandoned (its clock held while it asks), and the questions can be
/// turned off in the settings, which a restart remembers.
/// </summary>
public class ForgivingEscapeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the Guid gives each case its own save.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "risultato-escape-" + Guid.NewGuid().ToString("N"));

    public ForgivingEscapeTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        // A directory that cannot be deleted, for example because a file in it is still open, is
        // left behind rather than failing the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = data });
        // The scene gets a second to start up before the first key arrives.
        host.Advance(1f);
        return host;
    }

    private static bool Asking(HeadlessHost host) => host.Scene.Game.Popups.IsShowing(PopupId.ConfirmLeave);

    [Fact]
    public void EscapeLeavesFullscreenBeforeAnythingElse()
    {
        using var host = Start();
        // Set directly, which does not count as a toggle: the single toggle expected below is the
        // Escape press's own.
        host.Platform.IsFullscreen = true;
        host.KeyDown(Key.Escape);
        Assert.Equal(1, host.Platform.FullscreenToggles);
        Assert.False(host.Platform.IsFullscreen);
        Assert.False(Asking(host));
        Assert.False(host.Platform.QuitRequested);
    }

    /// <summary>
    /// Escape and Enter confirm the question; Tab and Left stand for other keys, which close it and
    /// keep the game running.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Tab, false)]
    [InlineData(Key.Left, false)]
    public void OnTheHomeScreenEscapeAsksBeforeQuitting(Key answer, bool quits)
    {
        using var host = Start();
        host.KeyDown(Key.Escape);
        Assert.True(Asking(host));
        Assert.False(host.Platform.QuitRequested);
        // The question gets half a second to open before it is answered.
        host.Advance(0.5f);
        host.KeyDown(answer);
        host.Advance(0.5f);
        Assert.Equal(quits, host.Platform.QuitRequested);
        Assert.False(Asking(host));
    }

    [Fact]
    public void ATimedRunAsksBeforeItIsAbandonedAndItsClockWaits()
    {
        using var host = Start();
        var game = host.Scene.Part<GameController>()!;
        host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(true);
        host.Advance(3.5f);
        int left = game.countDownTimerSfida;

        host.KeyDown(Key.Escape);
        Assert.True(Asking(host));
        // Five seconds is long enough that a clock still running would show a lower number.
        host.Advance(5f);
        Assert.Equal(left, game.countDownTimerSfida);  // held while asked
        host.TypeChar('a');                            // any other key: no, the run goes on
        host.Advance(0.5f);
        Assert.False(Asking(host));
        Assert.Equal(ScreenId.Game, host.Scene.Game.Screens.CurrentScreenId);
        // The countdown is a whole number, so the wait must be long enough for it to drop by at
        // least one.
        host.Advance(2.1f);
        Assert.True(game.countDownTimerSfida < left);

        host.KeyDown(Key.Escape);
        host.Advance(0.5f);
        host.KeyDown(Key.Escape);                      // again: yes, the run is left
        host.Advance(1f);
        Assert.Equal(ScreenId.Main, host.Scene.Game.Screens.CurrentScreenId);
    }

    [Fact]
    public void TheSettingsTurnTheQuestionsOffAndMotionDownAndARestartRemembersThem()
    {
        using (var host = Start())
        {
            var settings = host.Scene.Find("Canvas/Popups/Popup_settings")!;
            host.Scene.Game.Popups.Show(PopupId.Settings);
            host.Advance(1f);
            var toggle = SceneSetupFind(settings, "AskToggle").GetComponent<SliderSwitch>()!;
            Assert.True(toggle.IsOn);
            host.Click(toggle.GameObject);
            Assert.False(toggle.IsOn);
            var motion = SceneSetupFind(settings, "MotionToggle").GetComponent<SliderSwitch>()!;
            // These are the defaults of a fresh save: asking is on, reduced motion is off.
            Assert.False(motion.IsOn);
            host.Click(motion.GameObject);
            Assert.True(host.Scene.Clock.ReducedMotion);
            host.Click(SceneSetupFind(settings, "ContrastToggle"));
            Assert.NotNull(host.Scene.ColorFilter);
            host.Click(SceneSetupFind(settings, "BtnTextSize2"));
            Assert.Equal(1.5f, host.Scene.TextScale);
            // Escape closes the settings popup; the host is disposed after that, before the file
            // is read.
            host.KeyDown(Key.Escape);
            host.Advance(1f);
        }
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["settings"]!;
        Assert.False((bool)record["ask_before_leaving"]!);
        Assert.True((bool)record["reduced_motion"]!);
        // The save holds the button's index, not the scale: `BtnTextSize2` is stored as 2, and the
        // restart below turns it back into 1.5.
        Assert.Equal(2, (int)record["text_size"]!);
        Assert.True((bool)record["high_contrast"]!);

        using (var host = Start())
        {
            Assert.True(host.Scene.Clock.ReducedMotion);
            Assert.Equal(1.5f, host.Scene.TextScale);
            Assert.IsType<Risultato.Game.Settings.HighContrastTheme>(host.Scene.ColorFilter);
            // With the question off, a single Escape on the home screen quits at once, so no time
            // is advanced here.
            host.KeyDown(Key.Escape);
            Assert.False(Asking(host));
            Assert.True(host.Platform.QuitRequested);
        }
    }

    [Fact]
    public void AnOlderSaveWithoutTheSettingAsks()
    {
        // This save has no "settings" object, so each setting has to fall back to its default:
        // questions asked, normal motion, scale 1, no colour filter.
        File.WriteAllText(Path.Combine(data, "save.json"),
            "{\"save\":{\"game_points\":5,\"num_levels_till_ad_shown\":0,\"preview_result\":true,\"coins\":100,\"indexLevelSfida60\":3,\"last_completed_level_number\":2}}");
        using var host = Start();
        Assert.False(host.Scene.Clock.ReducedMotion);
        Assert.Equal(1f, host.Scene.TextScale);
        Assert.Null(host.Scene.ColorFilter);
        host.KeyDown(Key.Escape);
        Assert.True(Asking(host));
    }

    /// <summary>
    /// Throws with the control's name, so a missing control is named in the failure instead of
    /// surfacing as a null reference.
    /// </summary>
    private static GameObject SceneSetupFind(GameObject root, string name) =>
        Risultato.Tests.L10n.SceneProbe.Find(root, name) ?? throw new InvalidOperationException("no " + name);
}
