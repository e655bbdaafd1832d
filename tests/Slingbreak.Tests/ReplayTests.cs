using System.Text.Json;
using Engine;

namespace Slingbreak.Tests;

/// Replays as a player's sessions: a script of input played through the real first level,
/// headless, from a fresh data folder, and the events of the report read back.
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, rows of a theory included,
    /// works in its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed record Seen(int frame, string kind, JsonElement e);

    // The screen is 540×960. The start panel is tapped above the upgrade cards; a pull starts above
    // the middle and goes straight down. A full pull takes 30 % of the screen's height (288 pixels);
    // from a fresh install a full pull reaches the lighthouse.
    private const string StartTap = "60 down 270 528\n61 up 270 528\n";

    /// A press at (<paramref name="x"/>, <paramref name="y"/>) on <paramref name="frame"/>, a drag
    /// straight down by <paramref name="pixels"/> in <paramref name="moves"/> moves, one a frame, and
    /// the release on the frame after the last move.
    private static string Pull(int frame, int pixels, int x = 270, int y = 700, int moves = 6)
    {
        var lines = new List<string> { $"{frame} down {x} {y}" };
        for (int k = 1; k <= moves; k++) lines.Add($"{frame + k} move {x} {y - pixels * k / moves}");
        lines.Add($"{frame + moves + 1} up {x} {y - pixels}");
        return string.Join("\n", lines) + "\n";
    }

    private static readonly string FirstShot = StartTap + Pull(80, 300);

    // With the pull length and the car at their top levels, a full pull brings the lighthouse down.
    private static readonly string StrongShot = StartTap + Pull(80, 300);

    // Where the settings panel's parts lie on the 540×960 screen when it is open.
    private const string Gear = "495 915", OffASwitch = "415 772", PanelEdge = "314 735", MusicSwitch = "415 810";

    /// <summary>
    /// Runs one script to a zero exit code and returns the parsed report with its events in report
    /// order. The prefs action runs before the game starts, and more is appended to the command
    /// line, as in "--level", "2".
    /// </summary>
    private (JsonElement report, List<Seen> events) Play(string script, Action? prefs = null, params string[] more)
    {
        var file = Script(script);
        // A new folder for each call keeps the cash, upgrades and settings of one run out of the
        // next, which matters where a test plays twice and compares the reports.
        var data = Path.Combine(_dir, $"data-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        if (prefs is not null)
        {
            // Prefs works through process-wide state: the path has to be set before Reload, and
            // Save has to follow the action, so that the values are on disk in the folder the game
            // is about to use.
            DataFolder.Path = data;
            Prefs.Reload();
            prefs();
            Prefs.Save();
        }
        var report = Path.Combine(_dir, $"report-{Guid.NewGuid():N}.json");
        Assert.Equal(0, Program.Main(["--replay", file, "--report", report, "--data-dir", data, .. more]));
        // The elements handed back read from this JsonDocument, so it must not be disposed while a
        // test still uses them.
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        var events = r.GetProperty("events").EnumerateArray()
            .Select(e => new Seen(e.GetProperty("frame").GetInt32(), e.GetProperty("kind").GetString()!, e)).ToList();
        return (r, events);
    }

    private string Script(string text)
    {
        var file = Path.Combine(_dir, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Joins the kinds in order into one string such as "launch hit startPanel", so one comparison
    /// checks order, count and the absence of extra events.
    /// </summary>
    private static string Kinds(IEnumerable<Seen> events) => string.Join(" ", events.Select(e => e.kind));

    [Fact]
    public void A_shot_is_reported_with_the_bots_fields_and_its_events_in_order()
    {
        var (r, events) = Play(FirstShot);
        Assert.Equal("launch hit startPanel", Kinds(events));
        var launch = events[0];
        Assert.Equal(87, launch.frame);
        Assert.Equal(1.0, launch.e.GetProperty("pull").GetDouble(), 3);   // a full pull of the current limit
        Assert.True(launch.e.GetProperty("force").GetDouble() > 0);
        Assert.Equal(240, events[2].frame - events[1].frame);   // back to the start panel 4 s after the hit
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.True(r.GetProperty("destroyed").GetSingle() > 0f);
        Assert.Equal(events[2].frame, r.GetProperty("frames").GetInt32());   // stops once the game waits for the player
        var entry = Assert.Single(r.GetProperty("levels").EnumerateArray());
        Assert.Equal(1, entry.GetProperty("shots").GetInt32());
        Assert.Equal(r.GetProperty("destroyed").GetSingle(), entry.GetProperty("destroyed").GetSingle());
    }

    [Theory]
    // frame time, window: one drag that stops short of the limit gives the same pull in all of them
    [InlineData("0.0333333", "540x960")]
    [InlineData("0.0166667", "540x960")]
    [InlineData("0.0083333", "540x960")]
    [InlineData("0.0166667", "270x480")]
    [InlineData("0.0083333", "270x480")]
    public void The_same_drag_gives_the_same_pull_at_every_frame_time_and_window_size(string dt, string window)
    {
        // The script's frames are the game's: at 1/30 s the drag takes twice as long as at 1/60 s.
        // Start tap, then a second later at 1/120 s, 144 pixels down (half a full pull) in twelve moves.
        var (_, events) = Play(StartTap + Pull(120, 144, moves: 12), null, "--dt", dt, "--window", window);
        var launch = Assert.Single(events, e => e.kind == "launch");
        Assert.Equal(0.5, launch.e.GetProperty("pull").GetDouble(), 0.01);
    }

    [Theory]
    [InlineData(0)]          // a fresh install
    [InlineData(5)]          // the top pull length
    public void On_every_level_a_full_pull_reaches_the_building_and_half_of_one_does_no_more_damage(int pullLength)
    {
        void Bought() => Prefs.SetInt("PullLength_CurrentUpgrade", pullLength);
        var weaker = new List<string>();
        for (int level = 1; level <= 12; level++)
        {
            var (full, fullEvents) = Play(FirstShot, Bought, "--level", $"{level}", "--seed", "1");
            Assert.True(fullEvents.Any(e => e.kind == "hit") && full.GetProperty("destroyed").GetSingle() > 0f, $"level {level}: a full pull reaches the building");
            var (half, _) = Play(StartTap + Pull(80, 144), Bought, "--level", $"{level}", "--seed", "1");
            float a = full.GetProperty("destroyed").GetSingle(), b = half.GetProperty("destroyed").GetSingle();
            if (b > a) weaker.Add($"level {level}: half a pull {b:P2}, a full one {a:P2}");
        }
        Assert.Empty(weaker);
    }

    [Fact]
    public void A_replay_that_misses_every_shot_reaches_the_fail_panel_once_the_allowance_is_used()
    {
        int allowed = Game.Levels.LevelFiles.Load("levels/lighthouse.json").shots!.Value;
        // Each shot: tap start, then a seventh of a full pull, which leaves the car short of the ramp.
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < allowed; i++)
        {
            int f = 60 + i * 500;
            script.Append($"{f} down 270 528\n{f + 1} up 270 528\n").Append(Pull(f + 20, 40, moves: 1));
        }
        var (r, events) = Play(script.ToString());
        var launches = events.Where(e => e.kind == "launch").ToList();
        Assert.Equal(allowed, launches.Count);
        Assert.DoesNotContain(events, e => e.kind is "hit" or "winPanel");
        // Back to the start panel after every shot but the last, which ends on the fail panel.
        Assert.Equal(allowed - 1, events.Count(e => e.kind == "startPanel"));
        var fail = Assert.Single(events, e => e.kind == "failPanel");
        Assert.True(fail.frame > launches[^1].frame);
        Assert.Equal(fail.frame, events[^1].frame);
        Assert.False(r.GetProperty("won").GetBoolean());
        Assert.Equal(allowed, r.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void Two_replays_of_a_shot_into_pieces_grown_at_the_hit_give_the_same_report()
    {
        var (first, _) = Play(FirstShot, null, "--level", "2");
        // Two shots that miss could also give equal reports, so the test first makes sure that
        // something was destroyed.
        Assert.True(first.GetProperty("destroyed").GetSingle() > 0f, "the shot reached the house");
        Assert.Equal(BotTests.Repeatable(first), BotTests.Repeatable(Play(FirstShot, null, "--level", "2").report));
    }

    [Fact]
    public void After_a_hit_the_game_returns_to_the_start_panel_once_and_the_next_shot_is_not_cut_short()
    {
        // The car falls onto the island after the hit. The player taps where the start panel will
        // be, pulls, and taps start again as soon as the panel takes a tap, then pulls slowly.
        var (_, seen) = Play(FirstShot);
        int back = seen.Single(e => e.kind == "startPanel").frame;
        var (_, events) = Play(FirstShot + $"""
            {back - 130} down 270 528
            {back - 129} up 270 528
            {back - 110} down 270 700
            {back - 90} move 270 600
            {back - 70} move 270 500
            {back - 40} up 270 500
            {back + 16} down 270 528
            {back + 17} up 270 528
            {back + 40} down 270 700
            {back + 60} move 270 650
            {back + 80} move 270 600
            {back + 100} move 270 550
            {back + 120} move 270 500
            {back + 140} up 270 500
            """);
        var hit = events.First(e => e.kind == "hit");
        var launches = events.Where(e => e.kind == "launch").ToList();
        Assert.Equal(2, launches.Count);
        Assert.Equal(back + 140, launches[1].frame);
        Assert.True(launches[1].e.GetProperty("pull").GetDouble() > 0.5, "launched from the pulled seat");
        var between = events.Where(e => e.frame > hit.frame && e.frame < launches[1].frame).ToList();
        Assert.Equal("startPanel", Kinds(between));
        Assert.Equal(back, between[0].frame);
    }

    [Fact]
    public void A_double_tap_on_the_start_panel_starts_the_shot_and_launches_nothing()
    {
        // Taps 3 and 10 frames after the one that closed the panel; then the game waits 10 s for a pull.
        foreach (int gap in new[] { 3, 10 })
        {
            var (r, events) = Play(StartTap + $"{61 + gap} down 270 528\n{62 + gap} up 270 528\n");
            Assert.DoesNotContain(events, e => e.kind == "launch");
            Assert.Equal(0, r.GetProperty("shots").GetInt32());
            Assert.Equal(62 + gap + 600, r.GetProperty("frames").GetInt32());
        }
    }

    [Fact]
    public void A_tap_on_the_open_settings_panel_beside_a_switch_or_on_its_edge_reaches_nothing_behind_it()
    {
        // On the start panel: the panel's backdrop does not start the shot.
        var (_, idle) = Play($"""
            30 down {Gear}
            31 up {Gear}
            60 down {OffASwitch}
            61 up {OffASwitch}
            90 down {PanelEdge}
            91 up {PanelEdge}
            """);
        Assert.Equal("settingsOpened", Kinds(idle.Where(e => e.frame < 150)));

        // While aiming is open: neither a tap nor a drag from the panel launches.
        var (r, running) = Play(StartTap + $"""
            90 down {Gear}
            91 up {Gear}
            120 down {OffASwitch}
            121 up {OffASwitch}
            """ + "\n" + Pull(150, 300, x: 314, y: 760) + $"""
            190 down {PanelEdge}
            191 up {PanelEdge}
            """);
        Assert.Equal("settingsOpened", Kinds(running.Where(e => e.frame < 250)));
        Assert.Equal(0, r.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void The_settings_panel_stays_open_while_it_is_used_and_closes_three_seconds_after_the_last_tap()
    {
        // Three taps on the music switch, 100 frames apart: the panel stays open past its first three
        // seconds, and the last tap is the switch's, not the start panel's.
        var (_, events) = Play($"""
            30 down {Gear}
            31 up {Gear}
            100 down {MusicSwitch}
            101 up {MusicSwitch}
            200 down {MusicSwitch}
            201 up {MusicSwitch}
            300 down {MusicSwitch}
            301 up {MusicSwitch}
            600 wheel 0
            """);
        Assert.Equal("settingsOpened settingsClosed", Kinds(events));
        Assert.Equal(31, events[0].frame);
        Assert.Equal(300 + 180, events[1].frame);
        var data = Directory.GetDirectories(_dir, "data-*").Single();
        Assert.Contains("\"Music\": false", File.ReadAllText(Path.Combine(data, "SavedGame.json")));   // three flips
    }

    [Fact]
    public void A_tap_on_the_settings_button_during_a_shot_opens_the_panel_and_launches_nothing()
    {
        var (_, events) = Play(StartTap + $"""
            80 down {Gear}
            81 up {Gear}
            """ + "\n# the panel closes by itself; then a real pull\n" + Pull(300, 300));
        Assert.StartsWith("settingsOpened settingsClosed launch hit", Kinds(events));
        Assert.Equal(81, events[0].frame);
        Assert.Equal(307, events[2].frame);
        Assert.Equal(1.0, events[2].e.GetProperty("pull").GetDouble(), 3);
    }

    [Fact]
    public void Resume_on_the_pause_panel_during_a_shot_launches_nothing()
    {
        var (_, events) = Play(StartTap + """
            80 key Escape
            # Resume, in the middle of the pause panel's card
            120 down 270 540
            121 up 270 540
            # a press while paused, lifted after Esc resumed the game, launches nothing either
            140 key Escape
            150 down 100 100
            160 key Escape
            170 up 100 100
            """ + "\n" + Pull(200, 300));
        Assert.StartsWith("paused resumed paused resumed launch hit", Kinds(events));
        Assert.Equal(new[] { 80, 121, 140, 160, 207 }, events.Take(5).Select(e => e.frame));
    }

    [Theory]
    [InlineData(false)]       // let go while paused
    [InlineData(true)]        // let go after the resume
    public void Pausing_while_aiming_ends_the_aim_and_nothing_is_launched(bool afterResume)
    {
        string release = afterResume ? "105 key Escape\n120 up 270 500\n" : "100 up 270 500\n105 key Escape\n";
        var (r, events) = Play(StartTap + """
            80 down 270 700
            82 move 270 600
            84 move 270 500
            90 key Escape
            """ + "\n" + release + Pull(160, 300));
        Assert.StartsWith("paused resumed launch", Kinds(events));
        Assert.Equal(167, events[2].frame);                              // only the next pull
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void Dragging_back_into_the_dead_zone_takes_the_pull_back()
    {
        var (r, events) = Play(StartTap + """
            80 down 270 700
            82 move 270 600
            84 move 270 500
            86 move 270 600
            88 move 270 697
            90 up 270 697
            """ + "\n" + Pull(120, 300));
        var launch = Assert.Single(events, e => e.kind == "launch");
        Assert.Equal(127, launch.frame);
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
    }

    private static void Strong()
    {
        Prefs.SetInt("PullLength_CurrentUpgrade", 5);
        Prefs.SetInt("Car_CurrentUpgrade", 3);
    }

    [Fact]
    public void A_tap_during_the_win_panels_delay_changes_nothing_and_the_win_panel_follows()
    {
        var (r, events) = Play(StrongShot + """
            # the win comes at the hit; the panel once the finale has played out
            250 down 270 500
            251 up 270 500
            260 down 270 576
            270 move 270 500
            280 up 270 500
            """, prefs: Strong);
        Assert.Equal("launch hit winPanel", Kinds(events));
        Assert.True(r.GetProperty("won").GetBoolean());
        Assert.InRange(events[2].frame - events[1].frame, 45, 6 * 60 + 10);
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void Tapping_Next_again_and_again_opens_the_next_level_at_its_start_panel_with_no_shot_and_no_phantom_events()
    {
        var (_, seen) = Play(StrongShot, prefs: Strong);
        int win = seen.Single(e => e.kind == "winPanel").frame;
        // "Next" (at the win card's lower right once it has risen) three times, five frames apart: the
        // first loads level 2, the others land in its first moment.
        var (r, events) = Play(StrongShot + $"""
            {win + 30} down 367 104
            {win + 31} up 367 104
            {win + 36} down 367 104
            {win + 37} up 367 104
            {win + 42} down 367 104
            {win + 43} up 367 104
            """, prefs: Strong);
        Assert.Equal("launch hit winPanel", Kinds(events));
        Assert.Equal(2, r.GetProperty("level").GetInt32());
        Assert.Equal(0, r.GetProperty("shots").GetInt32());
        Assert.False(r.GetProperty("won").GetBoolean());
        var levels = r.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(new[] { (1, true, 1), (2, false, 0) },
            levels.Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("won").GetBoolean(), l.GetProperty("shots").GetInt32())));
        Assert.Equal(3, levels[0].GetProperty("stars").GetInt32());
        Assert.Equal(r.GetProperty("cash").GetSingle(), levels[1].GetProperty("cash").GetSingle());
        Assert.Equal(levels.Sum(l => l.GetProperty("rewardedFragments").GetInt32()), r.GetProperty("rewardedFragments").GetInt32());
    }

    [Fact]
    public void A_restart_from_the_pause_panel_opens_a_new_entry_for_the_level_and_no_phantom_events()
    {
        var (_, seen) = Play(FirstShot);
        int back = seen.Single(e => e.kind == "startPanel").frame;
        // Esc, then "Restart" on the pause panel's card; then a full pull in the fresh level.
        var (r, events) = Play(FirstShot + $"""
            {back + 20} key Escape
            {back + 50} down 270 450
            {back + 51} up 270 450
            {back + 90} down 270 528
            {back + 91} up 270 528
            """ + "\n" + Pull(back + 120, 300));
        Assert.Equal("launch hit startPanel paused resumed launch hit startPanel", Kinds(events));
        Assert.Equal(back + 127, events[5].frame);
        var levels = r.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(new[] { (1, 1), (1, 1) }, levels.Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("shots").GetInt32())));
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void Purchases_are_events_with_the_upgrade_and_its_new_level()
    {
        var (r, events) = Play("""
            # the power card, then the car card
            30 down 102 140
            31 up 102 140
            50 down 270 140
            51 up 270 140
            """, prefs: () => Prefs.SetFloat("PlayerCash", 1000f));
        Assert.Equal("purchase purchase", Kinds(events));
        Assert.Equal(new[] { 31, 51 }, events.Select(e => e.frame));
        Assert.Equal("Power", events[0].e.GetProperty("upgrade").GetString());
        Assert.Equal(2, events[0].e.GetProperty("level").GetInt32());   // the card now shows "Level 2"
        Assert.Equal("Car", events[1].e.GetProperty("upgrade").GetString());
        Assert.Equal(1000f - 120f - 150f, r.GetProperty("cash").GetSingle());
    }

    [Theory]
    [InlineData("10 down 5 5\n10 down 6 6\n", 2, "the pointer is down already (since line 1)")]
    [InlineData("10 up 5 5\n", 1, "the pointer is not down")]
    [InlineData("# fine\n\n10 jump 5 5\n", 3, "there is no event \"jump\"")]
    [InlineData("ten down 5 5\n", 1, "a line starts with its frame")]
    [InlineData("0 move 5 5\n", 1, "a line starts with its frame")]
    [InlineData("20 move 5 5\n10 move 5 5\n", 2, "frame 10 comes before frame 20")]
    [InlineData("10 move 600 5\n", 1, "X 600 is off the 540x960 screen")]
    [InlineData("10 move 5\n", 1, "\"move\" is written \"10 move X Y\"")]
    [InlineData("10 key Hyper\n", 1, "there is no key \"Hyper\"")]
    [InlineData("10 wheel lots\n", 1, "the wheel's turn must be a number")]
    [InlineData("10\n", 1, "the frame needs an event after it")]
    [InlineData("10 key {10MB}\n", 1, "there is no key \"xxxxxxxxxx")]   // cut, not echoed whole
    [InlineData("1000001 move 5 5\n", 1, "frame 1000001 is past the last frame a script may name, 1,000,000")]
    [InlineData("5 move 5 5\n99999999999 move 5 5\n", 2, "frame 99999999999 is past the last frame")]
    [InlineData("{10MBdigits} move 5 5\n", 1, "is past the last frame")]   // cut, not echoed whole
    public void A_malformed_line_is_an_error_naming_the_file_and_the_line(string script, int line, string what)
    {
        var file = Script(script.Replace("{10MBdigits}", new string('9', 10 << 20)).Replace("{10MB}", new string('x', 10 << 20)));
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(1, Program.Main(["--replay", file, "--report", Path.Combine(_dir, "r.json"), "--data-dir", _dir]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.StartsWith($"error: {file}:{line}: ", err.ToString());
        Assert.Contains(what, err.ToString());
        Assert.True(err.ToString().Length < 2000, "the error echoes the script's text whole");
        Assert.False(File.Exists(Path.Combine(_dir, "r.json")));
    }

    [Fact]
    public void Keys_and_the_wheel_are_read_by_name_and_amount()
    {
        // Key names ignore case, text after # is dropped, and a wheel step carries its turn in x
        // and has KeyCode.None as its key.
        var steps = Replay.Parse("s.txt", ["5 key escape  # any case", "6 wheel -2.5", "7 key F3"]);
        Assert.Equal([KeyCode.Escape, KeyCode.None, KeyCode.F3], steps.Select(s => s.key));
        Assert.Equal(-2.5f, steps[1].x);
    }
}
