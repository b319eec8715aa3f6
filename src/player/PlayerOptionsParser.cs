/*
 * Turns the argument list into a PlayerOptions in one left-to-right pass, throwing
 * PlayerOptionsException at the first problem it meets. The loop in Parse matches each option by
 * name and passes its index by reference to Value, directly or through Path, so that an option's
 * value is consumed along with it. Address, Count, FrameShot and Size then check the text and
 * convert it where needed. The one rule that spans two options, screenshots against the frame
 * limit, is checked after the loop. No file is opened here, so a path that does not exist is only
 * noticed by whoever uses it.
 */
using System.Globalization;

namespace Corvel.Player;

/// <summary>Reads the player's command line into <see cref="PlayerOptions"/>.</summary>
public static class PlayerOptionsParser
{
    /// <summary>Largest window side accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>The usage text printed for --help and after an error.</summary>
    public const string Usage = """
        usage: Corvel.Player [options]
          --scene FILE              scene file to load (default: the built-in scene next to the program)
          --headless                run without a window
          --frames N                quit after N frames
          --screenshot FILE         write the window to a PNG file at quit
          --screenshot-at N:FILE    write the window to a PNG file at the end of frame N (repeatable)
          --data DIR                writable data folder (default: per-user application data)
          --packaged DIR            read-only packaged folder (default: "packaged" next to the program)
          --font FILE               font file to draw text with (.ttf, .otf or .ttc)
          --size WxH                window size in pixels (default: 1280x800)
          --version-service URL     the version service's base address (default: demo servers started in-process)
          --standalone              skip the version query and downloads; load the packaged game
          --release                 run as a release build (debug messages off)
          --help                    print this text
        """;

    /// <summary>Parses <paramref name="args"/>.</summary>
    /// <exception cref="PlayerOptionsException">An option is unknown, repeated, lacks its value or has a wrong one.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var shots = new List<FrameScreenshot>();
        string? versionService = null;
        bool standalone = false, release = false;
        string? scene = null, screenshot = null, data = null, packaged = null, font = null;
        // Null means no limit. Zero cannot stand for that on the command line, because Count
        // rejects anything below 1.
        int? frames = null;
        (int Width, int Height) size = (PlayerOptions.DefaultWidth, PlayerOptions.DefaultHeight);
        bool headless = false, help = false;

        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Add returns false for a name already present, which is how a repeat is found. "-h"
            // is stored as "--help", so giving both counts as a repeat, while --screenshot-at is
            // exempt because each use adds another shot. Values never reach this test, since the
            // index has already moved past them.
            if (name != "--screenshot-at" && !seen.Add(name == "-h" ? "--help" : name))
            {
                throw new PlayerOptionsException($"{name} is given twice");
            }

            switch (name)
            {
                // Parsing goes on after this, so a wrong option later on the line still throws
                // even though help was asked for.
                case "--help" or "-h":
                    help = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--standalone":
                    standalone = true;
                    break;
                case "--release":
                    release = true;
                    break;
                case "--version-service":
                    versionService = Address(name, Value(name, args, ref i));
                    break;
                case "--scene":
                    scene = Path(name, args, ref i);
                    break;
                case "--screenshot":
                    screenshot = Path(name, args, ref i);
                    break;
                case "--data":
                    data = Path(name, args, ref i);
                    break;
                case "--packaged":
                    packaged = Path(name, args, ref i);
                    break;
                case "--font":
                    font = Path(name, args, ref i);
                    break;
                case "--frames":
                    frames = Count(name, Value(name, args, ref i));
                    break;
                case "--screenshot-at":
                    shots.Add(FrameShot(name, Value(name, args, ref i)));
                    break;
                case "--size":
                    size = Size(name, Value(name, args, ref i));
                    break;
                default:
                    throw new PlayerOptionsException(name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{name}'");
            }
        }

        // Waits until all arguments are read because --frames may follow --screenshot-at. With
        // --frames 5, a shot at frame 5 passes, as FrameActions writes shots before it asks to
        // quit, but one at frame 6 would never be reached and is refused.
        foreach (var shot in shots)
        {
            if (frames is { } last && shot.Frame > last)
            {
                throw new PlayerOptionsException($"--screenshot-at {shot.Frame} is after the last frame (--frames {last})");
            }
        }

        return new PlayerOptions
        {
            ScenePath = scene,
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot,
            FrameScreenshots = shots,
            DataFolder = data,
            PackagedFolder = packaged,
            FontPath = font,
            Width = size.Width,
            Height = size.Height,
            VersionServiceUrl = versionService,
            Standalone = standalone,
            Release = release,
            ShowHelp = help,
        };
    }

    /// <summary>
    /// Leaves the index on the value, so the loop's own increment lands on the next option. A value
    /// with a single dash, such as "-1", gets through here and is left to the caller's check; so is
    /// an empty string.
    /// </summary>
    private static string Value(string name, IReadOnlyList<string> args, ref int i)
    {
        // A following option is a forgotten value, not a value that starts with a dash.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new PlayerOptionsException($"{name} needs a value");
        }

        return args[++i];
    }

    private static string Path(string name, IReadOnlyList<string> args, ref int i)
    {
        var value = Value(name, args, ref i);
        if (value.Length == 0 || value.IndexOf('\0') >= 0)
        {
            throw new PlayerOptionsException($"{name} needs a file or folder name");
        }

        return value;
    }

    /// <summary>
    /// Returns the text as typed, not the parsed form; a trailing slash is trimmed later by
    /// PlayerBuildSettings.ToLauncher.
    /// </summary>
    private static string Address(string name, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new PlayerOptionsException($"{name} needs an http or https address, not '{text}'");

    private static int Count(string name, string text)
    {
        if (!TryPositive(text, out var value))
        {
            throw new PlayerOptionsException($"{name} needs a whole number of at least 1, not '{text}'");
        }

        return value;
    }

    private static FrameScreenshot FrameShot(string name, string text)
    {
        // Splits at the first colon only, so "30:C:\shots\a.png" gives frame 30 and keeps the
        // drive letter in the file name. The test below covers no colon (-1), an empty frame (0)
        // and an empty file (colon last).
        var colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            throw new PlayerOptionsException($"{name} needs FRAME:FILE, not '{text}'");
        }

        var frame = Count(name, text[..colon]);
        var file = text[(colon + 1)..];
        if (file.IndexOf('\0') >= 0)
        {
            throw new PlayerOptionsException($"{name} needs a file name");
        }

        return new FrameScreenshot(frame, file);
    }

    private static (int Width, int Height) Size(string name, string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        // The order matters: the position is tested before the text is sliced. "1280x" fails on
        // its empty height and "1x2x3" on "2x3".
        if (x <= 0 || !TryPositive(text[..x], out var width) || !TryPositive(text[(x + 1)..], out var height)
            || width > MaxSide || height > MaxSide)
        {
            throw new PlayerOptionsException($"{name} needs WIDTHxHEIGHT with sides from 1 to {MaxSide}, not '{text}'");
        }

        return (width, height);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a number
    /// too large for an int, such as 2147483648.
    /// </summary>
    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
}

/// <summary>A command line the player cannot run with; the message says which option and why.</summary>
public sealed class PlayerOptionsException(string message) : Exception(message);
