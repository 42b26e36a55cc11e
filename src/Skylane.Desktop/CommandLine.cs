/*
 * Turns the argument list into a CommandLine object that Main reads to choose what to run. The
 * short Parse supplies the process environment to the long one, which calls ParseArguments and
 * then lets environment variables fill in switches the arguments left unset. A failure comes back
 * as text in error, next to a partly filled object, so a caller must test error before reading any
 * property; Main prints it with Usage and exits with 2. Usage and the switch in ParseArguments are
 * separate lists, so a new option has to be added to both.
 */
using System.Globalization;

namespace Skylane.Desktop;

/// <summary>The executable's options, parsed strictly: an unknown or malformed option is an error.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the text prints from
    /// the left margin with the options two spaces in.
    /// </summary>
    public const string Usage = """
        Usage: Skylane [options]
          (no options)       open the window and run the first scene
          --headless         no window, GPU or sound; frames are stepped with --fixed-dt
          --fixed-dt DT      frame time of a headless run, seconds (default 1/60)
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game time
          --screenshot PATH  write a PNG of the last frame before exiting (windowed)
          --data-dir DIR     keep saves, preferences, cache and the log in DIR
          --scene NAME       start in the scene NAME instead of the first scene
          --autoplay         let the built-in player play
          --capture DIR      with --autoplay, write a PNG of each screen the game reaches into DIR (windowed)
          --input-probe      fly a clear course and print when the plane moves (for bench/key-latency.py)
          --startup-trace    print when each step of start-up ended, after the first frame
          --check-png PATH   print the number of distinct colours of a PNG; fail if it is blank
          --check-course     fly every course section and pair of sections at every speed; print the table, fail if one is not flyable
          --render-icon DIR  draw the application's icon into PNG files in DIR (needs a display) and exit
          --version          print the version and exit
          --help             print this text
        """;

    public bool Headless { get; private set; }

    /// <summary>
    /// Seconds in the range above 0 up to 1. Main passes it to the headless host only.
    /// </summary>
    public float FixedDt { get; private set; } = 1f / 60f;

    /// <summary>
    /// Null means no frame limit; a parsed value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Null means no time limit. On a fixed clock Run turns it into a frame count unless Frames is
    /// set: 1 second at a frame time of 0.25 gives 4 frames.
    /// </summary>
    public double? Seconds { get; private set; }

    public string? Screenshot { get; private set; }

    public string? DataDir { get; private set; }

    public string? Scene { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>The folder an autoplay run writes one screenshot of each screen into.</summary>
    public string? Capture { get; private set; }

    public bool InputProbe { get; private set; }

    public bool StartupTrace { get; private set; }

    public string? CheckPng { get; private set; }

    public bool CheckCourse { get; private set; }

    /// <summary>
    /// Main tests this first, then Version, CheckPng, CheckCourse and RenderIcon, and returns at
    /// the first one set, so of several given together just one runs.
    /// </summary>
    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public string? RenderIcon { get; private set; }

    /// <summary>True when the run ends by itself (a frame or time limit).</summary>
    public bool Bounded => Frames is not null || Seconds is not null;

    /// <summary>Environment variables that scripts set for the switches before they were options; an option given wins.</summary>
    public const string CaptureVariable = "SKYLANE_CAPTURE";
    public const string InputProbeVariable = "SKYLANE_INPUT_PROBE";
    public const string StartupTraceVariable = "SKYLANE_STARTUP_TRACE";

    /// <summary>
    /// Binds the lookup to the real environment; the other overload takes it as a parameter, so
    /// parsing can run against any set of variables.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <param name="environment">Reads an environment variable, for the switches' old spellings.</param>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        // The environment steps below run even when this sets an error, and they leave the error
        // as it is.
        CommandLine c = ParseArguments(args, out error);
        // As before they were options: a capture folder counts in autoplay runs only, the other two switch on with "1".
        if (c.Autoplay && c.Capture is null && environment(CaptureVariable) is { Length: > 0 } dir)
        {
            c.Capture = dir;
        }
        // Or-ing lets a variable add the switch but not remove it: with --input-probe given and
        // the variable set to "0", the probe stays on.
        c.InputProbe |= environment(InputProbeVariable) == "1";
        c.StartupTrace |= environment(StartupTraceVariable) == "1";
        return c;
    }

    /// <summary>
    /// Works in two stages: the loop checks each option alone and returns at the first bad one,
    /// then the checks after it judge combinations, which have to wait because options may come in
    /// any order. When an option with a value is repeated, the last value wins.
    /// </summary>
    private static CommandLine ParseArguments(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // FixedDt has a default, so its value can't show whether the option was given; this flag
        // can.
        bool fixedDtGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the captured loop index onto it, so
            // the loop's own increment then skips it: in "--frames 10 --autoplay" i goes from 0 to
            // 1 here and to 2 in the loop. Returns null, leaving i alone, when nothing follows or
            // the next argument starts with "--". A single dash passes, so "-5" reaches the number
            // checks.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    c.Headless = true;
                    break;
                case "--autoplay":
                    c.Autoplay = true;
                    break;
                case "--input-probe":
                    c.InputProbe = true;
                    break;
                case "--startup-trace":
                    c.StartupTrace = true;
                    break;
                case "--check-course":
                    c.CheckCourse = true;
                    break;
                case "--capture":
                    c.Capture = Value();
                    // A missing value (null) and an empty or blank one end in the same error.
                    if (string.IsNullOrWhiteSpace(c.Capture))
                    {
                        error = "--capture needs a folder path";
                        return c;
                    }
                    break;
                // Parsing goes on after this, so an unknown option later in the list is still an
                // error.
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--version":
                    c.Version = true;
                    break;
                case "--render-icon":
                    c.RenderIcon = Value();
                    if (string.IsNullOrWhiteSpace(c.RenderIcon))
                    {
                        error = "--render-icon needs a folder path";
                        return c;
                    }
                    break;
                case "--frames":
                    {
                        string? v = Value();
                        // NumberStyles.None accepts digits alone, so "+5", "-5", "1.5" and "1,000"
                        // fail, as does a number too large for an int. "0" parses and is caught by
                        // the last test.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            error = "--frames needs a whole number of frames greater than 0";
                            return c;
                        }
                        c.Frames = n;
                        break;
                    }
                case "--seconds":
                    {
                        string? v = Value();
                        // The Float style also parses "NaN" and "Infinity". NaN fails each
                        // comparison, so !(s > 0) rejects it where s <= 0 would let it through.
                        // The invariant culture keeps the dot as decimal separator on any system.
                        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                        {
                            error = "--seconds needs a number of seconds greater than 0";
                            return c;
                        }
                        c.Seconds = s;
                        break;
                    }
                case "--fixed-dt":
                    {
                        string? v = Value();
                        // The upper limit of 1 also stops infinity, so no separate test is needed
                        // here.
                        if (v is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        {
                            error = "--fixed-dt needs a frame time in seconds, greater than 0 and at most 1";
                            return c;
                        }
                        c.FixedDt = dt;
                        fixedDtGiven = true;
                        break;
                    }
                case "--screenshot":
                    c.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(c.Screenshot))
                    {
                        error = "--screenshot needs a file path";
                        return c;
                    }
                    break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(c.DataDir))
                    {
                        error = "--data-dir needs a folder path";
                        return c;
                    }
                    break;
                case "--scene":
                    // The name is not looked up here; Main compares it with the registered scenes
                    // once they are registered.
                    c.Scene = Value();
                    if (string.IsNullOrWhiteSpace(c.Scene))
                    {
                        error = "--scene needs a scene name";
                        return c;
                    }
                    break;
                case "--check-png":
                    c.CheckPng = Value();
                    if (string.IsNullOrWhiteSpace(c.CheckPng))
                    {
                        error = "--check-png needs a file path";
                        return c;
                    }
                    break;
                // A stray value with no option before it lands here too, and so does "--Headless",
                // as the match is case-sensitive.
                default:
                    error = $"unknown option \"{a}\"";
                    return c;
            }
        }
        // One error is reported at most, in this order: "--headless --screenshot a.png" without a
        // limit hears about the screenshot, not about the missing limit.
        if (c.Headless && c.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
        }
        else if (c.Headless && !c.Bounded)
        {
            error = "--headless needs --frames or --seconds to know when to stop";
        }
        else if (fixedDtGiven && !c.Headless)
        {
            error = "--fixed-dt applies to --headless runs only";
        }
        else if (c.Capture is not null && (c.Headless || !c.Autoplay))
        {
            error = "--capture needs a windowed --autoplay run";
        }
        return c;
    }
}
