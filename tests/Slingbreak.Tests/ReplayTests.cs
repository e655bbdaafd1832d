using System.Text.Json;
using Engine;

namespace Slingbreak.Tests;

/// Replays as a player's sessions: a script of input played through the real first level,
/// headless, from a fresh data folder, and the events of the report read back.
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed record Seen(int frame, string kind, JsonElement e);

    // The screen is 540×960. The start panel is tapped above the upgrade cards; a pull starts just
    // above the middle and goes straight down. From a fresh install a full pull of the current
    // limit reaches the lighthouse.
    private const string FirstShot = """
        # tap the start panel
        60 down 270 528
        61 up 270 528
        # pull back and let go
        80 down 270 576
        81 move 270 564
        82 move 270 552
        83 move 270 540
        84 move 270 528
        85 move 270 516
        86 up 270 516
        """;

    private (JsonElement report, List<Seen> events) Play(string script, Action? prefs = null, params string[] more)
    {
        var file = Script(script);
        var data = Path.Combine(_dir, $"data-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        if (prefs is not null)
        {
            DataFolder.Path = data;
            Prefs.Reload();
            prefs();
            Prefs.Save();
        }
        var report = Path.Combine(_dir, $"report-{Guid.NewGuid():N}.json");
        Assert.Equal(0, Program.Main(["--replay", file, "--report", report, "--data-dir", data, .. more]));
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

    private static string Kinds(IEnumerable<Seen> events) => string.Join(" ", events.Select(e => e.kind));

    [Fact]
    public void A_shot_is_reported_with_the_bots_fields_and_its_events_in_order()
    {
        var (r, events) = Play(FirstShot);
        Assert.Equal("launch hit startPanel", Kinds(events));
        var launch = events[0];
        Assert.Equal(86, launch.frame);
        Assert.InRange(launch.e.GetProperty("pull").GetDouble(), 0.1, 1.0);
        Assert.True(launch.e.GetProperty("force").GetDouble() > 0);
        Assert.Equal(240, events[2].frame - events[1].frame);   // back to the start panel 4 s after the hit
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.True(r.GetProperty("destroyed").GetSingle() > 0f);
        Assert.Equal(events[2].frame, r.GetProperty("frames").GetInt32());   // stops once the game waits for the player
    }

    [Fact]
    public void A_replay_that_misses_every_shot_reaches_the_fail_panel_once_the_allowance_is_used()
    {
        int allowed = Game.Levels.LevelFiles.Load("levels/lighthouse.json").shots!.Value;
        // Each shot: tap start, then the least of pulls, which leaves the car on the road.
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < allowed; i++)
        {
            int f = 60 + i * 400;
            script.AppendLine($"{f} down 270 528").AppendLine($"{f + 1} up 270 528");
            script.AppendLine($"{f + 20} down 270 576").AppendLine($"{f + 21} move 270 575").AppendLine($"{f + 22} up 270 575");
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
        Assert.True(first.GetProperty("destroyed").GetSingle() > 0f, "the shot reached the house");
        Assert.Equal(BotTests.Repeatable(first), BotTests.Repeatable(Play(FirstShot, null, "--level", "2").report));
    }

    [Fact]
    public void After_a_hit_the_game_returns_to_the_start_panel_once_and_the_next_shot_is_not_cut_short()
    {
        // The car falls onto the island after the hit. The player taps where the start panel will
        // be, pulls, and taps start again the moment the panel is back, then pulls slowly.
        var (_, events) = Play(FirstShot + "\n" + """
            380 down 270 528
            381 up 270 528
            400 down 270 576
            420 move 270 560
            440 move 270 550
            470 move 270 540
            500 up 270 540
            # the panel is back 4 s after the hit
            512 down 270 528
            513 up 270 528
            530 down 270 576
            550 move 270 566
            570 move 270 556
            590 move 270 546
            610 move 270 536
            630 up 270 536
            """);
        var hit = events.First(e => e.kind == "hit");
        var launches = events.Where(e => e.kind == "launch").ToList();
        Assert.Equal(2, launches.Count);
        Assert.Equal(630, launches[1].frame);
        Assert.True(launches[1].e.GetProperty("pull").GetDouble() > 0.05, "launched from the pulled seat");
        var between = events.Where(e => e.frame > hit.frame && e.frame < launches[1].frame).ToList();
        Assert.Equal("startPanel", Kinds(between));
        Assert.Equal(hit.frame + 240, between[0].frame);
    }

    [Fact]
    public void A_tap_on_the_settings_button_during_a_shot_opens_the_panel_and_launches_nothing()
    {
        var (_, events) = Play("""
            60 down 270 528
            61 up 270 528
            # the gear in the top-right corner
            80 down 495 915
            81 up 495 915
            # the panel closes by itself; then a real pull
            300 down 270 576
            301 move 270 564
            302 move 270 552
            303 move 270 540
            304 up 270 540
            """);
        Assert.StartsWith("settingsOpened launch hit", Kinds(events));
        Assert.Equal(81, events[0].frame);
        Assert.Equal(304, events[1].frame);
        Assert.True(events[1].e.GetProperty("pull").GetDouble() > 0.05);
    }

    [Fact]
    public void Resume_on_the_pause_panel_during_a_shot_launches_nothing()
    {
        var (_, events) = Play("""
            60 down 270 528
            61 up 270 528
            80 key Escape
            # Resume, in the middle of the pause panel's card
            120 down 270 540
            121 up 270 540
            # a press while paused, lifted after Esc resumed the game, launches nothing either
            140 key Escape
            150 down 100 100
            160 key Escape
            170 up 100 100
            200 down 270 576
            201 move 270 564
            202 move 270 552
            203 up 270 552
            """);
        Assert.StartsWith("paused resumed paused resumed launch hit", Kinds(events));
        Assert.Equal(new[] { 80, 121, 140, 160, 203 }, events.Take(5).Select(e => e.frame));
    }

    [Fact]
    public void A_tap_during_the_win_panels_delay_changes_nothing_and_the_win_panel_follows()
    {
        // With the pull length and the car at their top levels one shot brings the lighthouse down.
        var (r, events) = Play("""
            60 down 270 528
            61 up 270 528
            80 down 270 576
            81 move 270 564
            82 move 270 552
            83 move 270 540
            84 move 270 528
            85 move 270 516
            86 move 270 504
            87 move 270 492
            88 move 270 480
            89 up 270 480
            # the win comes at the hit; the panel once the finale has played out
            250 down 270 500
            251 up 270 500
            260 down 270 576
            270 move 270 500
            280 up 270 500
            """, prefs: () =>
        {
            Prefs.SetInt("PullLength_CurrentUpgrade", 5);
            Prefs.SetInt("Car_CurrentUpgrade", 3);
        });
        Assert.Equal("launch hit winPanel", Kinds(events));
        Assert.True(r.GetProperty("won").GetBoolean());
        Assert.InRange(events[2].frame - events[1].frame, 45, 6 * 60 + 10);
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void Purchases_are_events_with_the_upgrade_and_its_new_level()
    {
        var (r, events) = Play("""
            # the power card, then the car card
            30 down 102 240
            31 up 102 240
            50 down 270 240
            51 up 270 240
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
    public void A_malformed_line_is_an_error_naming_the_file_and_the_line(string script, int line, string what)
    {
        var file = Script(script);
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
        Assert.False(File.Exists(Path.Combine(_dir, "r.json")));
    }

    [Fact]
    public void Keys_and_the_wheel_are_read_by_name_and_amount()
    {
        var steps = Replay.Parse("s.txt", ["5 key escape  # any case", "6 wheel -2.5", "7 key F3"]);
        Assert.Equal([KeyCode.Escape, KeyCode.None, KeyCode.F3], steps.Select(s => s.key));
        Assert.Equal(-2.5f, steps[1].x);
    }
}
