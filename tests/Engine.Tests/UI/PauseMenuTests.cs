/*
 * Runs a pause menu in a headless world and checks what it does to game time, to presses on the
 * game beneath it and to the running scene. Escape is scripted by frame number before the host
 * starts, while taps on the menu's buttons are added to the same script later, once their place on
 * screen can be read. The menu is captured inside the scene callback, so it is null until the host
 * has built the scene.
 */
using Engine;

namespace Engine.Tests.UI;

public class PauseMenuTests
{
    private static Vector2 CentreOf(UIButton b) => b.rectTransform.ScreenRect().center;

    [Fact]
    public void Escape_stops_game_time_and_resume_restores_it()
    {
        PauseMenu menu = null!;
        var input = new InputScript().At(3).KeyPress(KeyCode.Escape);
        using var host = TestWorld.Run(() =>
        {
            Time.timeScale = 0.5f;   // a slow-motion moment is restored as it was
            menu = new GameObject("Menu").AddComponent<PauseMenu>();
        }, input);
        host.RunFrames(5);

        Assert.True(menu.isOpen);
        Assert.Equal(0f, Time.timeScale);
        // At scale 0 ten more frames add nothing to Time.time, so exact equality holds, and the
        // same value later shows the clock moving again.
        float frozen = Time.time;
        host.RunFrames(10);
        Assert.Equal(frozen, Time.time);

        var at = CentreOf(menu.resumeButton!);
        input.Next().Tap(at.X, at.Y);
        host.RunFrames(3);

        Assert.False(menu.isOpen);
        Assert.False(menu.panel!.activeSelf);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.True(Time.time > frozen);
    }

    [Fact]
    public void Escape_twice_resumes_and_the_panel_takes_presses_while_open()
    {
        PauseMenu menu = null!;
        int gameClicks = 0;
        // The game's button sits 740 above the centre line at 960, so the tap at y 1700 lands on
        // it, between opening at frame 2 and closing at frame 8.
        var input = new InputScript().At(2).KeyPress(KeyCode.Escape).At(5).Tap(540f, 1700f).At(8).KeyPress(KeyCode.Escape);
        using var host = TestWorld.Run(() =>
        {
            UIFactory.Button("Game", UIFactory.Canvas().transform, "Game", new Vector2(1000f, 300f), new Vector2(0f, 740f), () => gameClicks++);
            menu = new GameObject("Menu").AddComponent<PauseMenu>();
        }, input);
        host.RunFrames(10);

        Assert.Equal(0, gameClicks);   // the backdrop covered the game's button
        Assert.False(menu.isOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Restart_reloads_the_active_scene_and_quit_stops_the_host()
    {
        int builds = 0;
        PauseMenu menu = null!;
        var input = new InputScript().At(2).KeyPress(KeyCode.Escape);
        using var host = GameHost.Headless([new SceneBuilder("Level", _ => { builds++; menu = new GameObject("Menu").AddComponent<PauseMenu>(); })], input).Start();
        host.RunFrames(4);
        var at = CentreOf(menu.restartButton!);
        input.Next().Tap(at.X, at.Y);
        host.RunFrames(3);

        Assert.Equal(2, builds);
        Assert.Equal(1f, Time.timeScale);

        // The builder ran again on restart and reassigned menu, so this pauses the new scene's
        // menu, not the destroyed one.
        menu.Pause();
        host.RunFrames(1);
        at = CentreOf(menu.quitButton!);
        input.Next().Tap(at.X, at.Y);
        host.RunFrames(5);
        Assert.True(host.QuitRequested);
    }
}
