using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Flow;
using Game.Levels.Bot;

namespace Slingbreak;

/// `--replay FILE [--level N] --report FILE`: plays one level by a script of the player's input,
/// headless, and writes the bot's report of the run plus the events seen, frame by frame.
///
/// The script holds one event a line; `#` starts a comment. Frame 1 is the level's first frame;
/// positions are pixels of a 540×960 screen with the origin at the bottom-left:
/// <code>
///   F down X Y     the pointer goes down at (X, Y)
///   F move X Y     the pointer moves to (X, Y)
///   F up X Y       the pointer lifts at (X, Y)
///   F key NAME     the key is pressed in frame F and released in the next (Escape, F3, Space, ...)
///   F wheel D      the wheel turns by D
/// </code>
public static class Replay
{
    public const int ScreenWidth = 540, ScreenHeight = 960;

    /// Frames played after the script's last event when the game does not settle sooner.
    public const int MaxTailFrames = 60 * 60;

    /// Seconds the game may wait for a pull after the script's last event before the replay ends.
    public const float PullWaitSeconds = 10f;

    /// The last frame a line may name: about four and a half hours at 60 frames a second.
    public const int MaxFrame = 1_000_000;

    public enum Kind { Down, Move, Up, Key, Wheel }

    public readonly record struct Step(int frame, Kind kind, float x, float y, KeyCode key, int line);

    /// Checks the options that only a replay needs; null when they are complete, else the problem.
    public static string? Problem(CommandLine cl) =>
        cl.Bot ? "--replay and --bot both play the level: give one of them"
        : string.IsNullOrEmpty(cl.Report) ? "--replay needs --report FILE for its result"
        : null;

    /// Reads a script; throws <see cref="FormatException"/> with "FILE:LINE: what is wrong".
    public static List<Step> Parse(string file, IEnumerable<string> lines)
    {
        var steps = new List<Step>();
        int number = 0, lastFrame = 1, downLine = 0;
        foreach (var raw in lines)
        {
            number++;
            int hash = raw.IndexOf('#');
            var words = (hash >= 0 ? raw[..hash] : raw).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            FormatException Bad(string what) => new($"{file}:{number}: {what}");

            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                // Digits alone that do not fit are a frame too far, not a malformed one.
                if (words[0].All(char.IsAsciiDigit) && words[0].TrimStart('0').Length > 0)
                    throw Bad($"frame {Shown(words[0])} is past the last frame a script may name, {MaxFrame:N0}");
                throw Bad($"a line starts with its frame, a whole number from 1 (the level's first frame), not \"{Shown(words[0])}\"");
            }
            if (frame > MaxFrame) throw Bad($"frame {frame} is past the last frame a script may name, {MaxFrame:N0}");
            if (frame < lastFrame) throw Bad($"frame {frame} comes before frame {lastFrame} of an earlier line; keep the lines in frame order");
            lastFrame = frame;
            if (words.Length < 2) throw Bad("the frame needs an event after it: down, move, up, key or wheel");

            string verb = words[1];
            void Arguments(int count, string form)
            {
                if (words.Length != count + 2) throw Bad($"\"{Shown(verb)}\" is written \"{frame} {verb} {form}\"");
            }
            float Number(int i, string name, float max)
            {
                if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Bad($"{name} must be a number, not \"{Shown(words[i])}\"");
                if (v < 0f || v > max) throw Bad($"{name} {Shown(words[i])} is off the {ScreenWidth}x{ScreenHeight} screen (0 to {max})");
                return v;
            }
            switch (verb)
            {
                case "down" or "move" or "up":
                    {
                        Arguments(2, "X Y");
                        float x = Number(2, "X", ScreenWidth), y = Number(3, "Y", ScreenHeight);
                        var kind = verb == "down" ? Kind.Down : verb == "move" ? Kind.Move : Kind.Up;
                        if (kind == Kind.Down && downLine != 0) throw Bad($"the pointer is down already (since line {downLine}); lift it with \"up\" first");
                        if (kind == Kind.Up && downLine == 0) throw Bad("the pointer is not down; \"up\" follows a \"down\"");
                        downLine = kind == Kind.Down ? number : kind == Kind.Up ? 0 : downLine;
                        steps.Add(new Step(frame, kind, x, y, KeyCode.None, number));
                        break;
                    }
                case "key":
                    {
                        Arguments(1, "NAME");
                        if (!Enum.TryParse(words[2], ignoreCase: true, out KeyCode key) || key == KeyCode.None || char.IsDigit(words[2][0]))
                            throw Bad($"there is no key \"{Shown(words[2])}\" (keys are named as Escape, Space, Return, Tab, F1 to F12, A to Z, Alpha0 to Alpha9, UpArrow)");
                        steps.Add(new Step(frame, Kind.Key, 0f, 0f, key, number));
                        break;
                    }
                case "wheel":
                    {
                        Arguments(1, "D");
                        if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !float.IsFinite(d))
                            throw Bad($"the wheel's turn must be a number, not \"{Shown(words[2])}\"");
                        steps.Add(new Step(frame, Kind.Wheel, d, 0f, KeyCode.None, number));
                        break;
                    }
                default:
                    throw Bad($"there is no event \"{Shown(verb)}\": use down, move, up, key or wheel");
            }
        }
        return steps;
    }

    /// A word of the script as an error shows it: a long one is cut, so a stray megabyte of text
    /// does not fill the error stream.
    internal static string Shown(string word) => word.Length <= 40 ? word : word[..40] + $"… ({word.Length} characters)";

    /// Places the script's events on an input script, scaled from the 540×960 screen to one of
    /// <paramref name="width"/>×<paramref name="height"/> pixels.
    public static InputScript Feed(IEnumerable<Step> steps, int width, int height)
    {
        var input = new InputScript().WithScreen(width, height);
        float sx = width / (float)ScreenWidth, sy = height / (float)ScreenHeight;
        foreach (var s in steps)
        {
            input.At(s.frame);
            switch (s.kind)
            {
                case Kind.Down: input.PointerDown(s.x * sx, s.y * sy); break;
                case Kind.Move: input.PointerMove(s.x * sx, s.y * sy); break;
                case Kind.Up: input.PointerUp(s.x * sx, s.y * sy); break;
                case Kind.Key: input.KeyPress(s.key); break;
                case Kind.Wheel: input.Scroll(s.x); break;
            }
        }
        return input;
    }

    public static int Run(CommandLine cl, IReadOnlyList<SceneBuilder> buildList, IRenderer? renderer = null)
    {
        string file = cl.Replay!;
        List<Step> steps;
        try
        {
            steps = Parse(file, File.ReadAllLines(file));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --replay: the script \"{file}\" cannot be read ({e.Message})");
            return 1;
        }

        int level = cl.Level ?? 1;
        // A replay repeats exactly: jobs finish in the frame that starts them, unless it is asked
        // to run them on the workers as the window game does.
        JobScheduler.RunInline = cl.JobsInline ?? true;
        // The script's 540×960 pixels land on the screen of --window, drawn or not.
        var input = Feed(steps, cl.WindowWidth, cl.WindowHeight);
        using var host = Bot.Host(cl, buildList, input, renderer);
        host.Start(level);
        // Played as a player would, once the game's code is compiled (see Prejit.Wait).
        Prejit.Wait(Bot.PrejitLimit);
        var events = new PlayEvents();
        var bot = new LevelBot(host, input, level, int.MaxValue);
        bot.Profile.KeepAll = cl.FrameLog is not null;
        int lastEvent = steps.Count == 0 ? 0 : steps[^1].frame + 1;
        int Frame() => host.World.Clock.frameCount;
        int waited = 0, patience = (int)MathF.Ceiling(PullWaitSeconds / (cl.Dt ?? 1f / 60f));
        void AfterFrame()
        {
            events.Observe(Frame());
            waited = Frame() >= lastEvent && WaitingForPull() ? waited + 1 : 0;
        }
        BotReport report = cl.Frames is { } frames
            ? bot.RunScripted(() => Frame() >= frames, frames, AfterFrame)
            : bot.RunScripted(() => Frame() >= lastEvent && (Settled() || waited >= patience), lastEvent + MaxTailFrames, AfterFrame);
        host.Quit();
        Log.Info(bot.Profile.Summary());

        var json = JsonSerializer.SerializeToNode(report, new JsonSerializerOptions { IncludeFields = true })!.AsObject();
        var list = new JsonArray();
        foreach (var e in events.Events)
        {
            var o = new JsonObject { ["frame"] = e.frame, ["kind"] = e.kind };
            if (e.details is not null)
                foreach (var (k, v) in e.details) o[k] = JsonSerializer.SerializeToNode(v);
            list.Add(o);
        }
        json["events"] = list;
        if (!Bot.WriteReport(cl.Report!, json.ToJsonString()) | !Bot.WriteFrameLog(cl, bot.Profile)) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {report.level}: {(report.won ? "won" : "not won")} in {report.shots} shots, {events.Events.Count} events over {report.frames} frames"));
        return 0;
    }

    /// A shot is running with the slingshot ready and nothing pressed: the game waits for a pull.
    private static bool WaitingForPull() =>
        GameManager.instance is { } gm && gm && gm.currentGameState == GameState.Running && gm._slingshotController.idle && !Input.GetMouseButton(0);

    /// The game waits for the player: the start panel is up between shots, or the level has ended
    /// with its win or fail panel shown.
    private static bool Settled()
    {
        if (GameManager.instance is not { } gm || !gm) return false;
        var ui = gm.uiManager;
        return gm.currentGameState == GameState.Idle && ui.startPanel.activeSelf || ui.winPanel.activeSelf || ui.failPanel.activeSelf;
    }
}
