/*
 * Builds the component scenes with their own builders and checks that each one shows what it is
 * meant to. Run wraps a builder in a host with a single scene, starts it and lets some seconds
 * pass; the builder hands its stage or parts to the test through a captured variable, which is
 * filled only once the scene is built. The test then steps the host further and looks at cells,
 * bodies, panels or particles. FreshGameData gives each test an empty data folder, which the
 * interface scenes rely on for their opening cash and open levels.
 */
using Brickfall;
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Presentation;
using Game.Scenes;

namespace Game.Tests.Scenes;

/// The component scenes as their builders make them, run headless: each shows what its name says.
public sealed class ComponentSceneTests : IDisposable
{
    private readonly FreshGameData _data = new("scenes");

    public void Dispose() => _data.Dispose();

    private static readonly string[] Names = ["Alpha", "Beta", "Gamma", "Delta"];

    /// <summary>
    /// The caller has to dispose the host that comes back, which is still running and can be
    /// stepped further.
    /// </summary>
    private GameHost Run(Action build, float seconds, InputScript? input = null)
    {
        // Jobs run inline and the seed is fixed, so that the checks can count on what has happened
        // by a given frame.
        JobScheduler.RunInline = true;
        var host = GameHost.Headless([new SceneBuilder("Scene", _ => build())], input ?? new InputScript(), seed: 1, dataFolder: _data.Path).Start();
        host.RunSeconds(seconds);
        return host;
    }

    private static int Cells(VoxelObject v) => v.data.Blocks.Count(c => c.active);

    private static int WholeCells(VoxelObject v) => v.data.Blocks.Length == 0 ? 0 : Cells(v);

    [Theory]
    [InlineData(DestructionType.PassiveVoxelRemoval, false)]
    [InlineData(DestructionType.ActiveVoxelRemoval, true)]
    [InlineData(DestructionType.FragmentationRemoval, true)]
    [InlineData(DestructionType.PreCalculatedFragments, true)]
    public void Each_kind_of_destruction_breaks_the_tower_where_the_hammer_strikes(DestructionType type, bool piecesFly)
    {
        VoxelStage stage = null!;
        // A tenth of a second builds the tower but ends before the hammer strikes, so the whole
        // count can be taken. The 0.6 s that follow hold exactly one blow.
        using var host = Run(() => stage = VoxelScenes.Destruction(type), 0.1f);
        int whole = WholeCells(stage.Building);
        Assert.True(whole > 0, "the tower is built before the first blow");
        host.RunSeconds(0.6f);
        Assert.Equal(1, stage.Hammer!.hits);
        Assert.True(Cells(stage.Building) < whole, $"{type}: {Cells(stage.Building)} of {whole} cells left");
        // A body that does not belong to the building counts as a loose piece. Passive removal
        // must leave none, as its cells simply go; the other three kinds must leave at least one.
        int pieces = EngineObject.FindObjectsOfType<Rigidbody>().Count(b => b.gameObject != stage.Building.gameObject);
        Assert.Equal(piecesFly, pieces > 0);
    }

    [Fact]
    public void The_hit_wall_is_built_whole_again_after_its_round_of_blows()
    {
        VoxelStage stage = null!;
        using var host = Run(() => stage = VoxelScenes.Hit(), 0.1f);
        var hammer = stage.Hammer!;
        int whole = WholeCells(stage.Building);
        int last = whole;
        // Every blow takes cells until the round is over; the next starts from a whole wall.
        for (int blow = 1; blow <= hammer.resetAfter; blow++)
        {
            while (hammer.hits < blow) host.Frame();
            // Gives the blow two frames to reach the cell data before the cells are counted.
            host.RunFrames(2);
            Assert.True(Cells(stage.Building) < last, $"blow {blow} took nothing");
            last = Cells(stage.Building);
        }
        while (hammer.hits <= hammer.resetAfter) host.Frame();
        host.RunFrames(2);
        // By now one blow has landed after the reset. More cells than at the end of the round
        // shows that the wall was rebuilt, and the next check, fewer than whole, shows that the
        // new blow took some.
        Assert.True(Cells(stage.Building) > last, "the wall is whole again before the next round's first blow");
        Assert.True(Cells(stage.Building) < whole);
    }

    [Fact]
    public void The_cut_tower_lets_its_top_fall_as_one_piece()
    {
        VoxelStage stage = null!;
        using var host = Run(() => stage = VoxelScenes.Falling(cutAfter: 0.2f), 0.5f);
        Assert.True(stage.Building.GetComponent<SlantCut>()!.done);
        // Exactly one falling object is allowed, so a top that broke into several pieces would
        // fail here.
        var piece = Assert.Single(EngineObject.FindObjectsOfType<VoxelObject>(), v => v.name.EndsWith(" Falling"));
        var (at, turn) = (piece.transform.position, piece.transform.rotation);
        host.RunSeconds(2.5f);
        // It slides down the slant and topples off.
        Assert.True(Vector3.Distance(piece.transform.position, at) > 0.3f, $"the top moved from {at} to {piece.transform.position}");
        // The dot product of two rotations is the cosine of half the angle between them. 5 * pi /
        // 360 is 2.5 degrees in radians, so a smaller value means a turn of more than 5 degrees.
        Assert.True(Quaternion.Dot(piece.transform.rotation, turn) < MathF.Cos(5f * MathF.PI / 360f), "the top tips over");
    }

    [Fact]
    public void The_cut_throws_up_bits_in_the_colours_of_the_tower()
    {
        VoxelStage stage = null!;
        // Stops before the cut at 0.2 s, so the colours are taken from the tower while it is still
        // whole.
        using var host = Run(() => stage = VoxelScenes.Falling(cutAfter: 0.2f), 0.1f);
        var colours = stage.Building.data.Blocks.Where(c => c.active).Select(c => c.color).ToHashSet();
        var cut = stage.Building.GetComponent<SlantCut>()!;
        while (!cut.done) host.Frame();
        host.RunFrames(3);
        // The bits are the puff's own system; its dust cloud is a child with colours of its own.
        var bits = EngineObject.FindObjectsOfType<ParticleSystem>().Where(s => s.transform.parent is null).ToList();
        Assert.NotEmpty(bits);
        Assert.All(bits, s => Assert.Contains(s.startColor, colours));
    }

    [Fact]
    public void The_car_launched_from_the_ramp_scene_rides_the_ramp_into_its_final_flight()
    {
        LevelScene scene = null!;
        // The drag below is given in pixels and needs this screen size: from y 1200 to 200 is a
        // pull of 1000 pixels.
        var input = new InputScript().WithScreen(1080, 1920);
        using var host = Run(() => scene = RampScene.Build(), 1f, input);
        var parts = scene.parts;
        Assert.Equal(RampScene.ShotName, parts.rig.currentState);
        Assert.False(parts.canvas.gameObject.activeSelf);
        // The canvas is hidden in this scene, so the start panel's handler is called directly in
        // place of a tap.
        parts.ui.OnClickStartPanel();
        host.RunFrames(30);
        // A long pull down the screen, let go.
        input.Next().Drag(new Vector2(540f, 1200f), new Vector2(540f, 200f), 30).Wait(2).PointerUp();
        // Long enough for the 30 frames of dragging, the wait of 2 and the release.
        host.RunFrames(40);
        Assert.Equal(1, parts.slingshot.launches);
        // Stops as soon as the state is reached. After 600 frames it gives up, and the check that
        // follows then fails.
        for (int i = 0; i < 600 && parts.game.currentGameState != GameState.FinalMomentum; i++) host.Frame();
        Assert.Equal(GameState.FinalMomentum, parts.game.currentGameState);
    }

    [Fact]
    public void The_hud_scene_opens_on_the_start_panel_with_the_cash_and_the_first_level()
    {
        LevelParts parts = null!;
        using var host = Run(() => parts = InterfaceScenes.Hud(Names), 0.5f);
        Assert.Equal(GameState.Idle, parts.game.currentGameState);
        Assert.True(parts.ui.startPanel.activeInHierarchy);
        Assert.Equal("LVL 01", parts.ui.levelText!.text);
        Assert.Equal("100", parts.ui.cashText.text);
        Assert.All(parts.upgrades.upgrades, u => Assert.True(u.upgradeButton.gameObject.activeInHierarchy));
    }

    [Fact]
    public void The_win_scene_slides_in_the_win_card_with_every_star_of_a_win_without_shots()
    {
        LevelParts parts = null!;
        // Three seconds leave time for the card to come in and the stars to light up.
        using var host = Run(() => parts = InterfaceScenes.WinPanel(Names), 3f);
        Assert.Equal(GameState.Win, parts.game.currentGameState);
        Assert.True(parts.ui.winPanel.activeInHierarchy);
        Assert.False(parts.ui.startPanel.activeInHierarchy);
        Assert.All(parts.ui.winStars, s => Assert.Equal(parts.ui.starLitColor, s.color));
    }

    [Fact]
    public void The_fail_scene_shows_the_fail_panel_over_the_level()
    {
        LevelParts parts = null!;
        using var host = Run(() => parts = InterfaceScenes.FailPanel(Names), 1f);
        Assert.Equal(GameState.Fail, parts.game.currentGameState);
        Assert.True(parts.ui.failPanel.activeInHierarchy);
        Assert.False(parts.ui.winPanel.activeInHierarchy);
    }

    [Fact]
    public void The_level_list_and_the_closing_card_have_a_place_for_each_level_named()
    {
        LevelParts list = null!;
        // The block disposes the first host before the closing card's scene is started, so the two
        // never run together.
        using (Run(() => list = InterfaceScenes.LevelList(Names), 0.5f))
        {
            Assert.True(list.levelList.gameObject.activeInHierarchy);
            // Compares the order as well as the names, so each tile must stand in its level's
            // place.
            Assert.Equal(Names, list.levelList.tiles.Select(t => t.nameText.text));
            // A fresh install has the first level open and no other.
            Assert.Equal([false, true, true, true], list.levelList.tiles.Select(t => t.padlock.activeSelf));
        }
        LevelParts closing = null!;
        using (Run(() => closing = InterfaceScenes.ClosingCard(Names), 0.5f))
        {
            Assert.True(closing.closingCard.gameObject.activeInHierarchy);
            Assert.Equal(Names.Length, closing.closingCard.levelStars.Count);
        }
    }

    [Fact]
    public void The_particle_scene_sets_off_each_named_effect_at_its_spot_again_and_again()
    {
        EffectLoop loop = null!;
        using var host = Run(() => loop = ParticleScene.Build(), 2f);
        Assert.Equal(2, loop.rounds);
        // There must be one spot for each effect, in the order of the enum, so an effect added
        // there needs a spot in this scene too.
        Assert.Equal(Enum.GetValues<ParticlesNames>(), loop.spots.Select(s => s.name));
        var systems = EngineObject.FindObjectsOfType<ParticleSystem>();
        // A system at the spot is not enough: it must also have live particles at this moment.
        foreach (var (_, at) in loop.spots)
            Assert.Contains(systems, s => Vector3.Distance(s.transform.position, at.position) < 0.01f && s.particleCount > 0);
    }

    [Fact]
    public void Every_scene_has_its_own_name_and_a_title()
    {
        var scenes = ComponentScenes.All(Names);
        Assert.Equal(scenes.Count, scenes.Select(s => s.Name).Distinct().Count());
        // Names are lower-case words joined by single hyphens: "win-panel" would pass, "WinPanel"
        // or "win--panel" would not.
        Assert.All(scenes, s => Assert.Matches("^[a-z]+(-[a-z]+)*$", s.Name));
        Assert.All(scenes, s => Assert.False(string.IsNullOrWhiteSpace(s.Title)));
    }
}
