/*
 * Drives the settings panel in a headless game and checks its slide, its timed closing and the way
 * its switches reach the save file. Build makes the scene, wires the panel to real UI objects and
 * a fake sound, and runs one frame so that the panel has taken its starting position. Tests then
 * act through onClick, TogglePanel or scripted input and advance the clock by whole frames of
 * fixed length, so times are frame counts: 10 frames at the default 0.05 s are half a second. A
 * setting the panel should start with must be in the save record before Build is called.
 */
using Engine;
using Persistence;
using Slingbreak.Testing;

namespace Persistence.Tests;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly FreshDataFolder _data = new("settings", SaveData.Unload);

    private sealed class FakeSound : Component, IGameSound
    {
        public int buttons;
        /// <summary>
        /// Null until the panel first passes a setting on, so a call that was not made cannot pass
        /// for music switched off.
        /// </summary>
        public bool? music;
        public void PlayButton() => buttons++;
        public void SetBgSoundSetting(bool toggle) => music = toggle;
    }

    private sealed record Scene(GameHost Host, GameSettings Settings, FakeSound Sound, Sprite On, Sprite Off);

    public void Dispose() => _data.Dispose();

    private static Scene Build(float frameSeconds = 0.05f, InputScript? input = null)
    {
        // The scene delegate below fills in both variables; it has run by the time they are read
        // for the returned Scene.
        GameSettings settings = null!;
        FakeSound sound = null!;
        var on = Sprite.Create("on", 1, 1, [255, 255, 255, 255]);
        var off = Sprite.Create("off", 1, 1, [0, 0, 0, 255]);
        var host = GameHost.Headless([new SceneBuilder("Settings", _ =>
        {
            sound = new GameObject("Sound").AddComponent<FakeSound>();
            GameSound.Current = sound;
            var canvas = UIFactory.Canvas();
            settings = canvas.gameObject.AddComponent<GameSettings>();
            // Assigned after AddComponent has returned, so code that runs while the component is
            // being added cannot use these fields. The Y of 300 is the open position; the panel
            // itself moves to -300 at the start.
            settings.SettingPanel = UIFactory.Rect("Panel", canvas.transform, new Vector2(400, 600), new Vector2(0, 300));
            settings.SettingButton = UIFactory.Button("Settings", canvas.transform, "", new Vector2(100, 100), new Vector2(400, 800));
            // Reads settings.SettingPanel as the parent, so it may be called only once the panel
            // is set.
            MyToggle Switch(string name) => new()
            {
                button = UIFactory.Button(name, settings.SettingPanel.transform, "", new Vector2(100, 100), Vector2.Zero),
                OnSprite = on,
                OffSprite = off,
            };
            settings.MusicToggle = Switch("Music");
            settings.SFXToggle = Switch("SFX");
            settings.HapticToggle = Switch("Haptic");
        })], input, frameSeconds: frameSeconds).Start();
        host.RunFrames(1);
        return new Scene(host, settings, sound, on, off);
    }

    [Fact]
    public void The_panel_starts_at_the_mirrored_position_opens_to_it_and_closes_back()
    {
        var s = Build();
        using var _ = s.Host;
        Assert.Equal(-300f, s.Settings.SettingPanel.anchoredPosition.Y);
        s.Settings.SettingButton.onClick.Invoke();
        // Half a second is enough for the slide to finish and well short of the three seconds
        // after which the panel closes itself.
        s.Host.RunFrames(10);
        Assert.Equal(300f, s.Settings.SettingPanel.anchoredPosition.Y, 3);
        Assert.Equal(1, s.Sound.buttons);
        s.Settings.SettingButton.onClick.Invoke();
        s.Host.RunFrames(10);
        Assert.Equal(-300f, s.Settings.SettingPanel.anchoredPosition.Y, 3);
        Assert.Equal(1, s.Sound.buttons);   // no sound on closing
    }

    [Fact]
    public void A_second_tap_while_the_panel_slides_in_is_ignored()
    {
        var s = Build();
        using var _ = s.Host;
        s.Settings.TogglePanel();
        // Two frames are 0.1 s, so the second call arrives in the middle of the slide. Had it
        // counted, the panel would end up closed.
        s.Host.RunFrames(2);
        s.Settings.TogglePanel();
        s.Host.RunFrames(10);
        Assert.True(s.Settings.Toggle);
        Assert.Equal(300f, s.Settings.SettingPanel.anchoredPosition.Y, 3);
        Assert.Equal(1, s.Sound.buttons);
    }

    [Fact]
    public void The_panel_closes_itself_after_three_seconds_but_a_manual_close_cancels_that()
    {
        var s = Build(frameSeconds: 0.1f);
        using var _ = s.Host;
        s.Settings.TogglePanel();
        // 31 frames of 0.1 s are 3.1 s, just past the limit.
        s.Host.RunFrames(31);
        Assert.False(s.Settings.Toggle);

        // Lets the closing slide end, since a tap during a slide may be ignored.
        s.Host.RunFrames(5);
        s.Settings.TogglePanel();         // open
        s.Host.RunFrames(5);
        s.Settings.TogglePanel();         // close by hand: the pending close is cancelled
        s.Host.RunFrames(15);
        // Counted from the opening above, the panel is closed at 0.5 s, opened again at 2.0 s and
        // checked at 3.5 s: after 3.0 s, when the cancelled close was due, and before 5.0 s, when
        // the new one is.
        s.Settings.TogglePanel();         // reopen 2 s after the first open
        s.Host.RunFrames(15);             // the old schedule would have closed it by now
        Assert.True(s.Settings.Toggle);
        Assert.Equal(300f, s.Settings.SettingPanel.anchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(true, true)]          // a press on the panel beside its switches keeps it open
    [InlineData(false, false)]        // a press elsewhere does not
    public void Every_press_on_the_open_panel_starts_its_three_seconds_again(bool onPanel, bool openAfter)
    {
        var input = new InputScript();
        var s = Build(frameSeconds: 0.1f, input: input);
        using var _ = s.Host;
        s.Settings.TogglePanel();
        s.Host.RunFrames(25);             // 2.5 s open
        // The panel measures 400 by 600 and its switches reach 50 from the middle, so this offset
        // falls near a corner, clear of them. A press on a switch would change a setting as well.
        var at = onPanel ? s.Settings.SettingPanel.ScreenRect().center + new Vector2(150f, 250f) : new Vector2(5f, 5f);
        Assert.Equal(onPanel, s.Settings.Covers(at));
        input.Next().Tap(at.X, at.Y);
        s.Host.RunFrames(20);             // 4.5 s after the opening, 2 s after the press
        Assert.Equal(openAfter, s.Settings.Toggle);
        // Brings the time since the press to 3.2 s. In the other case the panel had already closed
        // about 3 s after opening.
        s.Host.RunFrames(12);
        Assert.False(s.Settings.Toggle);  // and 3 s after the press it closes
    }

    [Fact]
    public void The_music_switch_tapped_twice_writes_the_file_twice_and_restores_the_setting()
    {
        var s = Build();
        using var _ = s.Host;
        var path = SaveSystem.GetSavePath();
        // With the file dated two hours back, a time within the last hour proves a write, whatever
        // the resolution of file times. It is set back again before the second tap so that each
        // write is seen separately.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-2));
        s.Settings.MusicToggle.button.onClick.Invoke();
        Assert.False(SaveData.Instance.Music);
        Assert.Same(s.Off, s.Settings.MusicToggle.SpriteImage.sprite);
        Assert.False(s.Sound.music);
        var afterFirst = File.GetLastWriteTimeUtc(path);
        Assert.True(afterFirst > DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-2));
        s.Settings.MusicToggle.button.onClick.Invoke();
        Assert.True(File.GetLastWriteTimeUtc(path) > DateTime.UtcNow.AddHours(-1));
        Assert.True(SaveData.Instance.Music);
        // Forces the last check to read the setting from the file and not from the record in
        // memory.
        SaveData.Unload();
        Assert.True(SaveData.Instance.Music);
    }

    [Fact]
    public void Music_off_in_the_record_shows_the_off_icon_from_the_first_frame()
    {
        SaveData.Instance.Music = false;
        SaveSystem.SaveProgress();
        // The panel has to find the setting on disk. The SFX switch, left on, shows that the off
        // icon follows the setting of its own switch.
        SaveData.Unload();
        var s = Build();
        using var _ = s.Host;
        Assert.Same(s.Off, s.Settings.MusicToggle.SpriteImage.sprite);
        Assert.Same(s.On, s.Settings.SFXToggle.SpriteImage.sprite);
    }

    [Fact]
    public void A_second_settings_panel_in_a_later_scene_removes_itself()
    {
        var s = Build();
        using var _ = s.Host;
        var again = new GameObject("Settings again").AddComponent<GameSettings>();
        // AddComponent still returns a reference, but a removed component converts to false. No
        // frame runs in between, so the removal happens while the component is being added.
        Assert.False(again);
        Assert.Same(s.Settings, GameSettings.Instance);
    }
}
