/*
 * Turns the argument list into one object of settings, or throws a FormatException that names the
 * problem. Parse walks the list once from left to right; an option that takes a value reads it
 * through local helpers that also move the loop's index. Checks on combinations wait until the
 * whole list is read, so the order of options does not matter to them. What only a bot run needs
 * is checked by Bot.Problem, and Bot.Run and Bot.Host read the fields afterwards. Nullable fields
 * stay null when their option is absent, so the reader can choose its own default or refuse the
 * absence.
 */
using System.Globalization;

namespace Slingbreak;

/// What the player or a script asked for on the command line.
public sealed class CommandLine
{
    public bool Headless;
    /// <summary>
    /// Null means no frame count was given, which differs from 0, a value that --frames accepts.
    /// </summary>
    public int? Frames;
    public string? DataDir;
    public int Seed;
    /// <summary>
    /// Seconds per frame, above 0 and at most 1 when given. Bot.Host takes 1/60 for null.
    /// </summary>
    public float? Dt;
    public string? Screenshot;
    /// <summary>
    /// The default portrait size. Parse replaces it with 1280x720 for --demo and --destruction-lab
    /// when --window is absent.
    /// </summary>
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>
    /// Separates an explicit --window 540x960 from the same default size, so --demo --window
    /// 540x960 stays portrait.
    /// </summary>
    public bool WindowGiven;
    /// <summary>
    /// At least 1 when given. Bot.Problem needs the null to tell a missing level from level 1, and
    /// refuses a given level together with --campaign.
    /// </summary>
    public int? Level;
    public string? View;
    public bool Demo;
    public bool DestructionLab;
    public bool Bot;
    public bool Campaign;
    /// <summary>
    /// Null lets Bot.Run use DefaultMaxShots. With --campaign any given number is refused, even 12.
    /// </summary>
    public int? MaxShots;
    public string? Report;
    /// How a headless run does its jobs: true inline, false on the workers, null for its default.
    public bool? JobsInline;
    public string? Replay;
    public bool Help;
    public bool LevelsScreen;
    public bool Profile;
    /// Where a timed run writes every frame's phases, one line a frame.
    public string? FrameLog;
    /// The component scene browser, or with <see cref="ListScenes"/> only the names of its scenes.
    public bool Scenes;
    public bool ListScenes;
    /// One component scene alone, by its name.
    public string? Scene;

    /// <summary>
    /// The numbers here are typed by hand: changing Bot.DefaultMaxShots, the window defaults or the
    /// smallest window size means changing this text too.
    /// </summary>
    public const string Usage = """
        usage: Slingbreak [options]
          --headless            run without a window
          --frames N            stop after N frames
          --dt SECONDS          fixed frame time (default 1/60 headless, real time in a window)
          --seed S              random seed (default 0)
          --data-dir DIR        where saves and preferences live (else SLINGBREAK_DATA_DIR, else the XDG data folder)
          --screenshot FILE     write the window's last frame as PNG (with --frames N)
          --window WxH          window size, at least 270x360 (default 540x960; 1280x720 for --demo and --destruction-lab)
          --level N             start at level scene N, skipping the start scene
          --view FILE.vox       open a model in the viewer
          --demo                the first-person demo scene
          --destruction-lab     one building of each destruction type
          --bot                 play the level by scripted input (with --headless --level N)
          --campaign            with --bot: play every level from the first in order, in one data folder
          --max-shots K         the bot's shot limit on one level (default 12), in place of the level's own
          --report FILE         where the bot writes its result
          --jobs inline|workers how a headless run does its jobs: inline (the default of the bot and a
                                replay: runs repeat exactly) or on worker threads, as the window game does
          --replay FILE         play the level (--level N, default 1) by a script of input, headless, and
                                write the bot's report with the events seen to --report FILE
          --levels-screen       open the first level with the level list shown
          --scenes              a window listing the component scenes; click one (or Up/Down and Enter), Esc returns
          --scenes --list       print the component scenes' names, one a line, and exit
          --scene NAME          open one component scene (with --screenshot FILE --frames N for its picture)
          --profile             time every frame of the run but scene loads and each scene's first frame, and
                                print the median, p99 and the five worst frames with their phases at the end
          --frame-log FILE      with --bot, --replay or --profile: write every timed frame's phases to FILE (CSV)
        """;

    /// Parses the arguments; throws <see cref="FormatException"/> naming the bad argument.
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // The index also moves inside the body, when Value consumes an argument.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Returns the argument after the option and leaves i on it, so the loop's own step
            // goes past it. For "--level 3 --bot", i goes from 0 to 1 here and the loop continues
            // with "--bot" at 2. Call it once per option, since a second call would consume the
            // next argument.
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                // "--data-dir --headless" forgot the folder; a value that really starts with "--"
                // can be written "./--name".
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value, not the option \"{args[i + 1]}\" (write ./{args[i + 1]} for a file of that name)");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                // Text that is no number and a number too large for int both fail TryParse; the
                // minimum is tested only after a successful parse.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            // Options match exactly, with case, and one given twice keeps its last value.
            // "--level=3" is not split, so it ends in the default case as unknown.
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = Int(0); break;
                case "--data-dir": c.DataDir = Value(); break;
                // The lowest int as minimum admits every int. "-5" works as a value because Value
                // refuses only a leading double dash.
                case "--seed": c.Seed = Int(int.MinValue); break;
                case "--dt":
                    {
                        var v = Value();
                        // Written as !(dt > 0f) so that NaN is refused too, as every comparison
                        // with NaN is false; dt <= 0f would let it through. Infinity fails the
                        // upper limit, and exactly 1 passes.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                            throw new FormatException($"--dt needs a frame time in seconds between 0 and 1, not \"{v}\"");
                        c.Dt = dt;
                        break;
                    }
                case "--screenshot": c.Screenshot = Value(); break;
                case "--window":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        c.WindowGiven = true;
                        // The smallest window the desktop backend opens, so the parser never passes one it refuses.
                        const int minW = Engine.Desktop.DesktopPlatform.MinimumWidth, minH = Engine.Desktop.DesktopPlatform.MinimumHeight;
                        // The sizes are parsed straight into the fields. A failure may leave them
                        // half changed, but the throw means that object is never returned.
                        // "800x600x2" splits into three parts and is refused.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out c.WindowWidth) || !int.TryParse(parts[1], out c.WindowHeight)
                            || c.WindowWidth < minW || c.WindowHeight < minH || c.WindowWidth > 8192 || c.WindowHeight > 8192)
                            throw new FormatException($"--window needs WIDTHxHEIGHT from {minW}x{minH} to 8192x8192 pixels, not \"{v}\"");
                        break;
                    }
                case "--level": c.Level = Int(1); break;
                case "--view": c.View = Value(); break;
                case "--demo": c.Demo = true; break;
                case "--destruction-lab": c.DestructionLab = true; break;
                case "--bot": c.Bot = true; break;
                case "--campaign": c.Campaign = true; break;
                case "--max-shots": c.MaxShots = Int(1); break;
                case "--report": c.Report = Value(); break;
                case "--jobs":
                    {
                        var v = Value();
                        c.JobsInline = v switch
                        {
                            "inline" => true,
                            "workers" => false,
                            _ => throw new FormatException($"--jobs needs inline or workers, not \"{v}\""),
                        };
                        break;
                    }
                case "--replay": c.Replay = Value(); break;
                case "--levels-screen": c.LevelsScreen = true; break;
                case "--profile": c.Profile = true; break;
                case "--frame-log": c.FrameLog = Value(); break;
                case "--scenes": c.Scenes = true; break;
                case "--list": c.ListScenes = true; break;
                case "--scene": c.Scene = Value(); break;
                // Parsing goes on after this, so a bad option later in the list still throws
                // instead of showing help.
                case "--help" or "-h": c.Help = true; break;
                // A stray value with no option before it lands here as well.
                default: throw new FormatException($"unknown option \"{a}\"");
            }
        }
        // These checks stand after the loop so that "--list --scenes" is accepted like "--scenes
        // --list".
        if (c.ListScenes && !c.Scenes) throw new FormatException("--list goes with --scenes");
        if (c.Scenes && c.Scene is not null) throw new FormatException("--scenes opens the list, --scene NAME one scene: give one of them");
        if (c.Screenshot is not null && c.Headless) throw new FormatException("--screenshot needs a window; leave out --headless");
        if (c.FrameLog is not null && !c.Bot && c.Replay is null && !c.Profile) throw new FormatException("--frame-log writes the frames of a timed run: add --bot, --replay or --profile");
        // A replay runs headless unless it takes a picture.
        if (c.JobsInline is not null && (c.Screenshot is not null || !c.Headless && c.Replay is null)) throw new FormatException("--jobs is for headless runs (add --headless); the window game runs its jobs on workers");
        // The game is portrait; the scenes that show a wide world open landscape unless told otherwise.
        if (!c.WindowGiven && (c.Demo || c.DestructionLab)) (c.WindowWidth, c.WindowHeight) = (1280, 720);
        // The result can still be incomplete for a bot run: --bot without --report passes here and
        // is reported by Bot.Problem.
        return c;
    }
}
