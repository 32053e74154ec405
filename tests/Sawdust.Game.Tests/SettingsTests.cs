/*
 * Drives the settings panel through simulated clicks and checks what each switch does to the
 * mixer, the haptics object and the save record. A test builds a GameHarness, steps it so that
 * startup settles, clicks widgets by name, then reads the systems through their static i fields.
 * Tests about restarts write or keep a record in a directory of their own, which a later harness
 * loads. The harness must therefore be disposed before another opens the same directory, and
 * before the directory is deleted.
 */
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.UI;
using Sawdust.Game.GameState;
using Sawdust.Game.Money;
using Sawdust.Game.Save;
using Sawdust.Game.Settings;
using Sawdust.Game.Sound;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Asserts that the mixer knows the parameter before returning its level, so a misspelt name
    /// fails here instead of being compared as a default 0, which is also the level of a switch
    /// that is on.
    /// </summary>
    private static float Db(GameHarness h, string parameter)
    {
        Assert.True(h.app.content.mixer.GetFloat(parameter, out var v));
        return v;
    }

    private static IReadOnlyList<AudioCall> Calls(GameHarness h) => ((SilentAudioBackend)h.rt.audio.backend).calls;

    /// <summary>
    /// Half a second of stepping lets the panel finish opening; the switches are clicked only after
    /// that.
    /// </summary>
    private static void Open(GameHarness h)
    {
        UiTestDriver.Click(h.rt, "Settings Button");
        h.StepSeconds(0.5f);
    }

    [Fact]
    public void AFirstStartHasEverySwitchOnAndAppliesIt()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        Assert.All(SettingsSystem.i.settingsList, s =>
        {
            Assert.Equal(1, s.value);
            Assert.False(s.overlayImage.gameObject.activeSelf);
        });
        Assert.Equal(0f, Db(h, "Music Volume"));
        Assert.Equal(0f, Db(h, "Sound Volume"));
        Assert.True(HapticsSystem.i.gameObject.activeSelf);
        // The defaults are applied without being stored: a key enters the dictionary only when its
        // switch is changed.
        Assert.Empty(SaveSystem.i.data.SettingsDataDictionary);
        Assert.StartsWith("v", SettingsSystem.i.version.text);
        Assert.True(SettingsSystem.i.version.text.Length > 1);
    }

    [Theory]
    [InlineData("Music Switch", ESettingsType.Music, "Music Volume", "jingle")]
    [InlineData("Sound Switch", ESettingsType.Sound, "Sound Volume", "pop")]
    public void AnAudioSwitchSilencesItsGroupAndTheChoiceSurvivesARestartAfterASave(string widget, ESettingsType key, string parameter, string testSound)
    {
        var dir = GameHarness.NewDir();
        try
        {
            using (var h = new GameHarness(saveDir: dir, mapsCompleted: 2))
            {
                h.Step(2);
                Open(h);
                Assert.True(UiTestDriver.Click(h.rt, widget));
                Assert.Equal(-80f, Db(h, parameter));
                // Switching off must not play the group's test sound; switching it back on in the
                // second run must.
                Assert.DoesNotContain(Calls(h), c => c.clip == testSound);
                Assert.Equal(0, SaveSystem.i.data.SettingsDataDictionary[key]);
                Assert.True(UiTestDriver.Find(h.rt, widget).gameObject.GetComponent<SettingsComponent>()!.overlayImage.gameObject.activeSelf);
                // Quitting writes the record that the second harness reads, and the closing brace
                // then disposes this game before the directory is reused.
                h.rt.SendApplicationQuit();
            }
            // No map count is passed, so progress comes from the stored record along with the
            // switch.
            using (var h = new GameHarness(saveDir: dir))
            {
                h.Step(2);
                Assert.Equal(-80f, Db(h, parameter));
                var s = SettingsSystem.i.settingsList.Single(x => x.saveKey == key);
                Assert.Equal(0, s.value);
                Open(h);
                UiTestDriver.Click(h.rt, widget);
                Assert.Equal(0f, Db(h, parameter));
                Assert.Equal(1, SaveSystem.i.data.SettingsDataDictionary[key]);
                Assert.Contains(Calls(h), c => c.action == "play" && c.clip == testSound);
            }
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void TheHapticsSwitchEnablesHapticsBeforeItsConfirmingBuzz()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        Open(h);
        UiTestDriver.Click(h.rt, "Haptics Switch");
        Assert.False(HapticsSystem.i.gameObject.activeSelf);
        // Drops what was recorded up to here, so the list compared below holds only the effects of
        // the click that turns haptics on.
        h.rt.haptics.Clear();
        UiTestDriver.Click(h.rt, "Haptics Switch");
        Assert.True(HapticsSystem.i.gameObject.activeSelf);
        // The comparison is exact in order and count. Both effects must be recorded although
        // haptics was off when the click began, so the object has to be active before the last one
        // plays.
        Assert.Equal(new[] { HapticKind.SoftImpact, HapticKind.Selection }, h.rt.haptics.played);
    }

    [Fact]
    public void AStoredValueOtherThanZeroOrOneCountsAsOffAndStaysPut()
    {
        var dir = GameHarness.NewDir();
        try
        {
            var record = new SaveData();
            record.WorldData.MapsCompleted = 2;
            record.SettingsDataDictionary[ESettingsType.Music] = 7;
            // The record must be on disk before the harness is created, because it is loaded
            // during startup.
            new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
            using var h = new GameHarness(saveDir: dir);
            h.Step(2);
            Assert.Equal(-80f, Db(h, "Music Volume"));
            Open(h);
            UiTestDriver.Click(h.rt, "Music Switch");
            // With 7 stored, the click neither rewrites the value nor changes the volume; the
            // switch does not fall back to 0 or 1.
            Assert.Equal(7, SaveSystem.i.data.SettingsDataDictionary[ESettingsType.Music]);
            Assert.Equal(-80f, Db(h, "Music Volume"));
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void TheGearTogglesThePanelAndTheCloseButtonShutsIt()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var settings = SettingsSystem.i;
        Assert.False(settings.canvas.enabled);
        UiTestDriver.Click(h.rt, "Settings Button");
        // IsOpen and the canvas turn on with the click itself. On closing, IsOpen drops at once,
        // but the canvas is disabled only after the animation, hence the half-second step before
        // that check.
        Assert.True(settings.IsOpen());
        Assert.True(settings.canvas.enabled);
        // A second click while it opens closes it again.
        Assert.True(UiTestDriver.Click(h.rt, "Settings Button"));
        Assert.False(settings.IsOpen());
        h.StepSeconds(0.5f);
        Assert.False(settings.canvas.enabled);
        Assert.False(settings.background.raycastTarget);

        Open(h);
        Assert.True(settings.background.raycastTarget);
        // The dimmer takes clicks meant for the bar below it.
        UiTestDriver.Click(h.rt, "Worlds Button");
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
        Assert.True(UiTestDriver.Click(h.rt, "Close Button"));
        Assert.False(settings.IsOpen());
        h.StepSeconds(0.5f);
        Assert.False(settings.canvas.enabled);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);
    }

    [Fact]
    public void ResettingProgressForgetsTheRecordAndThePreferencesAndStartsAFreshGame()
    {
        using var h = new GameHarness(mapsCompleted: 5);
        h.Step(2);
        // These values differ from those of a fresh game, so anything that survived the reset
        // would show in the checks below.
        SaveSystem.i.data.SettingsDataDictionary[ESettingsType.Music] = 0;
        SaveSystem.i.data.MoneyDataDictionary[EMoneyType.Coins] = 500;
        SaveSystem.i.Save();
        h.rt.prefs.SetInt("seen", 1);
        h.rt.prefs.Save();
        int loads = h.rt.sceneLoads;

        SettingsSystem.i.ResetProgress();
        Assert.False(File.Exists(h.SaveFile));
        // A save on the way out writes a fresh record, never the old one.
        h.rt.SendApplicationFocus(false);
        // Gives the scene reload time to run. The systems are then read through i again, because
        // the reload starts a new game.
        h.Step(3);

        Assert.Equal(loads + 1, h.rt.sceneLoads);
        Assert.False(h.rt.prefs.HasKey("seen"));
        Assert.Equal(0, SaveSystem.i.data.WorldData.MapsCompleted);
        // A fresh game may hold some coins or have no entry at all; only the old 500 is ruled out.
        Assert.False(SaveSystem.i.data.MoneyDataDictionary.TryGetValue(EMoneyType.Coins, out var coins) && coins == 500);
        Assert.Equal(1, WorldSystem.i.GetLevel());
        Assert.Equal(0f, Db(h, "Music Volume"));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);

        h.rt.SendApplicationQuit();
        Assert.True(new Engine.Storage.SaveStore(h.saveDir).TryLoad<SaveData>(SaveSystem.saveString, out var stored));
        Assert.Equal(0, stored.WorldData.MapsCompleted);
    }
}
