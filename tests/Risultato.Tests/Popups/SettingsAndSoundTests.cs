/*
 * Tests the settings popup's switches and link together with the sound player, from click to audio
 * output. The host's recording audio shows which music is current and which effects were played,
 * so silence can be asserted as well as sound. Other tests swap or delay the audio device before
 * the scene is built, and one restarts the game on the same directory to see that the switches
 * persist.
 */
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Popups;

public class SettingsAndSoundTests
{
    [Fact]
    public void MusicTurnedOffStopsTheLoopAndReopeningShowsTheSwitchOffWithoutSliding()
    {
        using var rig = new PopupsRig();
        Assert.Equal("music", rig.Audio.CurrentMusic);
        rig.Show(PopupId.Settings);
        var settings = rig.Popup<SettingsPopup>(PopupId.Settings);
        Assert.True(settings.musicToggle!.IsOn);

        rig.Host.Click(settings.musicToggle.GameObject);
        Assert.False(rig.Sound.IsMusicOn);
        // Checked without stepping a frame: the click itself must stop the loop.
        Assert.Null(rig.Audio.CurrentMusic);
        rig.Press(settings.GameObject.FindChild("BtnClose")!.GetComponent<Button>()!);
        rig.Host.Advance(0.4f);
        Assert.False(rig.Popups.IsShowing(PopupId.Settings));

        rig.Popups.Show(PopupId.Settings);
        // The popup object is reused, so the earlier reference still holds. No frame has run since
        // Show, so the switch must be in place already instead of sliding there.
        Assert.False(settings.musicToggle.IsOn);
        Assert.False(settings.musicToggle.IsAnimating);
        rig.Host.Advance(0.4f);
        settings.OnCloseClicked();
        rig.Host.Advance(0.4f);

        // Music turned back on elsewhere while the popup is closed: the next showing jumps to it.
        rig.Sound.SetSoundTypeOn(SoundType.Music, true);
        Assert.Equal("music", rig.Audio.CurrentMusic);
        rig.Popups.Show(PopupId.Settings);
        Assert.True(settings.musicToggle.IsOn);
        Assert.False(settings.musicToggle.IsAnimating);
        Assert.True(settings.soundToggle!.IsOn);
    }

    [Fact]
    public void ADeviceThatOpensAfterTheFirstFramesStartsTheMusicThenAndIsNeverCalledMissing()
    {
        // The override runs before the scene is built, so the sound player meets a device that is
        // still opening from its very first frame.
        using var rig = new PopupsRig(services: s => ((RecordingAudio)s.Audio).Opening = true);
        rig.Host.Advance(0.2f);
        rig.Sound.Play("button");                                  // before the device: not heard, not an error
        Assert.Null(rig.Audio.CurrentMusic);
        Assert.Empty(rig.Audio.Played);

        rig.Audio.Opening = false;                                 // the device opened
        // One frame is enough for the player to notice the device. The earlier effect is dropped,
        // not queued: only the press after this is in Played.
        rig.Host.Step();
        Assert.Equal("music", rig.Audio.CurrentMusic);
        rig.Sound.Play("button");
        Assert.Equal(new[] { "button" }, rig.Audio.Played);
        Assert.False(rig.Host.Log.Contains("no audio device"));
    }

    [Fact]
    public void SoundEffectsOffSilencesEveryEffectAndTheSwitchesAreSaved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "risultato-popups-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new PopupsRig(dataDirectory: dir))
            {
                // Proves effects are audible to begin with; otherwise the unchanged list after the
                // switch would prove nothing.
                rig.Sound.Play("button");
                Assert.Equal(new[] { "button" }, rig.Audio.Played);
                rig.Show(PopupId.Settings);
                var settings = rig.Popup<SettingsPopup>(PopupId.Settings);
                rig.Host.Click(settings.soundToggle!.GameObject);
                rig.Host.Click(settings.musicToggle!.GameObject);
                rig.Sound.Play("firework");
                Assert.Equal(new[] { "button" }, rig.Audio.Played);
                rig.Host.Scene.Pause(true);
            }
            string saved = File.ReadAllText(Path.Combine(dir, "save.json"));
            // Matches the raw text, so the key names, their order and the compact layout are all
            // part of what this test fixes.
            Assert.Contains("\"sound_manager\":{\"is_music_on\":false,\"is_sound_effects_on\":false}", saved);
            using (var again = new PopupsRig(dataDirectory: dir))
            {
                Assert.False(again.Sound.IsMusicOn);
                Assert.False(again.Sound.IsSoundEffectsOn);
                // The saved switch must apply at startup, so the loop doesn't begin even for the
                // first frame.
                Assert.Null(again.Audio.CurrentMusic);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void WithoutAnAudioDeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        // The silent device takes the recorder's place in the scene, while rig.Audio still points
        // at the host's recorder, which must therefore stay empty.
        using var rig = new PopupsRig(services: s => s.Audio = new SilentAudio());
        rig.Sound.Play("button");
        rig.Sound.Play("firework");
        // Two effects and half a second of frames give the message several chances to repeat;
        // Single fails on a second one.
        rig.Host.Advance(0.5f);
        Assert.Single(rig.Host.Log.Lines, l => l.Contains("[SoundPlayer] no audio device"));
        Assert.Empty(rig.Audio.Played);
        Assert.Equal(0, rig.Sound.ClipCount);   // nothing was synthesised for it
    }

    /// <summary>
    /// Only http and https addresses reach the platform. Other schemes and a relative address with
    /// no scheme are refused.
    /// </summary>
    [Theory]
    [InlineData("https://risultato.example.org/privacy", true)]
    [InlineData("http://example.com/p", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:me@example.com", false)]
    [InlineData("privacy.html", false)]
    public void ThePrivacyLinkOpensOnlyWebAddresses(string url, bool opened)
    {
        using var rig = new PopupsRig();
        rig.Show(PopupId.Settings);
        var settings = rig.Popup<SettingsPopup>(PopupId.Settings);
        settings.privacyPolicyUrl = url;
        rig.Press(settings.GameObject.FindChild("BtnPrivacy")!.GetComponent<Button>()!);
        // An accepted address must be opened once and unchanged; a refused one leaves a warning
        // tagged with the popup's name.
        if (opened) Assert.Equal(new[] { url }, rig.Host.Platform.OpenedUrls);
        else
        {
            Assert.Empty(rig.Host.Platform.OpenedUrls);
            Assert.Contains(rig.Host.Log.Warnings, w => w.Contains("[SettingsPopup]"));
        }
    }
}
