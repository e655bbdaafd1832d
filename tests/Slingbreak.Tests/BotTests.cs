/*
 * Plays whole games by calling Program.Main in the test process and judges them by the exit code
 * and the JSON report. Play builds the command line for one level, insists on exit code 0 and
 * returns the parsed report; the campaign test puts together its own arguments. Reports and data
 * folders lie under one temporary folder, which is deleted after the test. Command lines that must
 * be refused are checked twice, by the text from Bot.Problem and by exit code 2 from Main.
 */
using System.Text.Json;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The bot as CI runs it: the executable's command line, a fresh data folder, a report file.
public sealed class BotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-bot-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Keeps names apart when level and seed repeat: two runs of level 1 with seed 5 use data-1-5-1
    /// and data-1-5-2. In a shared folder the second run would start from the progress of the
    /// first.
    /// </summary>
    private int _runs;

    /// <summary>
    /// Options left null are not put on the command line at all, so the game's own defaults apply.
    /// </summary>
    private JsonElement Play(int level, int seed, int? maxShots = null, string? jobs = null)
    {
        // Each run from a fresh install of its own.
        int run = ++_runs;
        var report = Path.Combine(_dir, $"bot-{level}-{seed}-{run}.json");
        var data = Path.Combine(_dir, $"data-{level}-{seed}-{run}");
        var args = new List<string> { "--headless", "--level", $"{level}", "--bot", "--seed", $"{seed}", "--report", report, "--data-dir", data };
        if (maxShots is { } k) args.AddRange(["--max-shots", $"{k}"]);
        if (jobs is not null) args.AddRange(["--jobs", jobs]);
        // Zero means that the run was completed, not that the level was won: a run stopped by its
        // shot limit without a win passes here too.
        Assert.Equal(0, Program.Main([.. args]));
        // The returned element reads from the document's memory, so disposing the document here
        // would make it unusable.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void The_report_is_one_object_with_every_field_and_the_shot_limit_holds()
    {
        var r = Play(1, seed: 1, maxShots: 1);
        string[] fields = ["level", "won", "shots", "destroyed", "cash", "rewardedFragments", "frames", "maxFrameMs", "medianFrameMs", "stars", "meshMatchesGrid", "levels", "p99FrameMs", "worstFrames"];
        // Compares the order as well as the names, so a field that is added, dropped or moved
        // fails the test.
        Assert.Equal(fields, r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.Equal(1, r.GetProperty("shots").GetInt32());
        Assert.False(r.GetProperty("won").GetBoolean());
        Assert.Equal(0, r.GetProperty("stars").GetInt32());   // a level not won earns none
        Assert.True(r.GetProperty("destroyed").GetSingle() > 0f, "the one shot reached the building");
        Assert.True(r.GetProperty("frames").GetInt32() > 0);
        Assert.True(r.GetProperty("meshMatchesGrid").GetBoolean());
        var only = Assert.Single(r.GetProperty("levels").EnumerateArray());
        Assert.Equal((1, false, 1, 0), (only.GetProperty("level").GetInt32(), only.GetProperty("won").GetBoolean(),
            only.GetProperty("shots").GetInt32(), only.GetProperty("stars").GetInt32()));
        // With a single level played, the report's own figures and those of its one entry must
        // agree.
        Assert.Equal(r.GetProperty("destroyed").GetSingle(), only.GetProperty("destroyed").GetSingle());
        Assert.Equal(r.GetProperty("cash").GetSingle(), only.GetProperty("cash").GetSingle());
    }

    [Fact]
    public void The_report_names_the_five_slowest_frames_slowest_first_each_adding_up_from_its_phases()
    {
        var r = Play(1, seed: 1, maxShots: 1);
        var worst = r.GetProperty("worstFrames").EnumerateArray().ToList();
        Assert.Equal(5, worst.Count);
        // Adds up whatever members the object has, so a new sub-phase is counted without a change
        // here; a member that is not a number would throw.
        double Sum(JsonElement o) => o.EnumerateObject().Sum(p => p.Value.GetDouble());
        // The largest double lets the first frame pass the comparison.
        double previous = double.MaxValue;
        var frames = new HashSet<int>();
        foreach (var w in worst)
        {
            double ms = w.GetProperty("ms").GetDouble();
            Assert.True(ms <= previous, $"frame {w.GetProperty("frame")} ({ms} ms) comes after a faster one ({previous} ms)");
            previous = ms;
            // Add returns false for a number already in the set, which catches a frame listed
            // twice.
            Assert.True(frames.Add(w.GetProperty("frame").GetInt32()));
            // Rounding can shift each of the eight phases and the total by up to 0.0005 ms, 0.0045
            // ms together, so the tolerance of 0.01 ms leaves room for it and still shows a
            // missing phase of any real length.
            string[] phases = ["input", "fixedUpdate", "physics", "update", "late", "end", "render", "audio"];
            // Each figure is rounded to a microsecond on its own.
            Assert.Equal(ms, phases.Sum(p => w.GetProperty(p).GetDouble()), 0.01);
            Assert.Equal(w.GetProperty("physics").GetDouble(), Sum(w.GetProperty("physicsPhases")), 0.01);
            Assert.Equal(w.GetProperty("late").GetDouble(), Sum(w.GetProperty("latePhases")), 0.01);
            Assert.Equal(w.GetProperty("render").GetDouble(), Sum(w.GetProperty("renderPhases")), 0.01);
        }
        Assert.Equal(r.GetProperty("maxFrameMs").GetDouble(), worst[0].GetProperty("ms").GetDouble(), 0.01);
        double p99 = r.GetProperty("p99FrameMs").GetDouble();
        Assert.InRange(p99, r.GetProperty("medianFrameMs").GetDouble(), r.GetProperty("maxFrameMs").GetDouble());
        // The level's first frame, where its building is made, is never timed.
        Assert.DoesNotContain(1, frames);
    }

    [Fact]
    public void With_its_jobs_on_the_workers_the_bot_ends_with_each_building_showing_its_grid()
    {
        try
        {
            var r = Play(1, seed: 1, maxShots: 2, jobs: "workers");
            Assert.True(r.GetProperty("destroyed").GetSingle() > 0f);
            Assert.True(r.GetProperty("meshMatchesGrid").GetBoolean());
        }
        finally
        {
            // RunInline is static and outlives the run, so it is left false even when an assertion
            // throws.
            Engine.JobScheduler.RunInline = false;
        }
    }

    /// The report (a bot's or a replay's) without its frame times, which the machine decides.
    internal static string Repeatable(JsonElement report) =>
        string.Join(", ", report.EnumerateObject().Where(p => p.Name is not ("maxFrameMs" or "medianFrameMs" or "p99FrameMs" or "worstFrames")).Select(p => $"{p.Name}: {p.Value}"));

    [Theory]
    [InlineData(1)]   // pieces cut ahead of time, set loose by the hit
    [InlineData(2)]   // pieces grown at the hit
    public void Two_runs_of_a_level_with_the_same_seed_give_the_same_report(int level)
    {
        // Play gives both runs an empty data folder, so no progress passes between them. Shots,
        // cash, frame count and the list of levels are still compared as text once the timing
        // fields are gone.
        var first = Repeatable(Play(level, seed: 5));
        Assert.Equal(first, Repeatable(Play(level, seed: 5)));
    }

    /// <summary>
    /// Each case leaves out one needed option, and the message must name that one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bot", "--level", "1", "--report", "r.json" }, "--headless")]
    [InlineData(new[] { "--bot", "--headless", "--report", "r.json" }, "--level")]
    [InlineData(new[] { "--bot", "--headless", "--level", "1" }, "--report")]
    public void The_bot_names_the_option_it_is_missing(string[] args, string missing)
    {
        Assert.Contains(missing, Bot.Problem(CommandLine.Parse(args)));
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void The_campaign_plays_every_level_in_order_in_one_data_folder_and_wins_each_within_its_shots()
    {
        var report = Path.Combine(_dir, "campaign.json");
        var data = Path.Combine(_dir, "campaign-data");
        Assert.Equal(0, Program.Main(["--headless", "--bot", "--campaign", "--seed", "1", "--report", report, "--data-dir", data]));
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        var levels = r.GetProperty("levels").EnumerateArray().ToList();
        // The expected number of levels comes from the level files, so a new file joins this test
        // by itself.
        var files = Game.Levels.LevelFiles.List();
        // One scene per level, in order: the campaign never had to retry one.
        Assert.Equal(Enumerable.Range(1, files.Count), levels.Select(l => l.GetProperty("level").GetInt32()));
        // Overwritten by each entry in turn, so after the loop it holds the cash of the last
        // level; the 100 would remain only if there were no levels.
        float cash = 100f;
        foreach (var l in levels)
        {
            // Level numbers start at one and the file list at zero. Each result is then held
            // against the limits in its own file, which must state a number of shots.
            var file = Game.Levels.LevelFiles.Load(files[l.GetProperty("level").GetInt32() - 1]);
            Assert.True(l.GetProperty("won").GetBoolean(), $"level {l}");
            Assert.InRange(l.GetProperty("shots").GetInt32(), 1, file.shots!.Value);
            Assert.InRange(l.GetProperty("stars").GetInt32(), 1, 3);
            Assert.True(l.GetProperty("destroyed").GetSingle() >= file.requiredShare, $"level {l}");
            cash = l.GetProperty("cash").GetSingle();
        }
        // The report's own fields describe the last level, and the cash went on from level to level.
        Assert.True(r.GetProperty("won").GetBoolean());
        Assert.Equal(files.Count, r.GetProperty("level").GetInt32());
        Assert.Equal(cash, r.GetProperty("cash").GetSingle());
    }

    /// <summary>
    /// The first two cases mix a campaign with options for a single level; the third asks for a
    /// campaign without the bot that plays it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bot", "--headless", "--campaign", "--level", "2", "--report", "r.json" }, "leave out --level")]
    [InlineData(new[] { "--bot", "--headless", "--campaign", "--max-shots", "3", "--report", "r.json" }, "leave out --max-shots")]
    [InlineData(new[] { "--headless", "--campaign", "--report", "r.json" }, "add --bot")]
    public void A_campaign_refuses_the_options_of_one_level(string[] args, string problem)
    {
        Assert.Contains(problem, Bot.Problem(CommandLine.Parse(args)));
        Assert.Equal(2, Program.Main(args));
    }

    [LongFact]
    public void The_bot_wins_every_level_within_twelve_shots_from_a_fresh_install_on_three_seeds()
    {
        // Gathers the failures of the 36 games, so that one lost level does not hide the others,
        // and the final message shows the level, seed and report of each.
        var lost = new List<string>();
        for (int level = 1; level <= 12; level++)
            foreach (int seed in new[] { 1, 2, 3 })
            {
                // No shot limit is passed, so a game may run past twelve shots; the count is
                // judged afterwards.
                var r = Play(level, seed);
                if (!r.GetProperty("won").GetBoolean() || r.GetProperty("shots").GetInt32() > 12 || r.GetProperty("stars").GetInt32() is < 1 or > 3) lost.Add($"level {level}, seed {seed}: {r}");
            }
        Assert.Empty(lost);
    }
}
