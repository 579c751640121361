/*
 * Turns the argument array into a GameOptions in one pass from left to right, stopping at the
 * first argument it cannot accept. Each argument is split into flag and value, checked against the
 * known flags and for repeats, then converted by a switch that copies the options so far with one
 * property changed. Every refusal goes through Fail, so the caller gets false and a reason to
 * print. Only the form of a value is judged here: Program.Main checks screen and script names and
 * tries the output files afterwards.
 */
using System.Globalization;

namespace GlimmerForge;

/// <summary>
/// Reads the game's command line: <c>--flag value</c> or <c>--flag=value</c>, each flag at most once.
/// Pure: it touches neither the window nor the engine.
/// </summary>
public static class OptionParser
{
    /// <summary>The usage text printed for <c>--help</c>.</summary>
    public const string Usage = """
        usage: GlimmerForge [flags]
          --frames N            quit after N frames
          --screenshot FILE     write a PNG of the last frame before quitting (with --script also
                                one per scenario step, FILE-N-STEP.png)
          --backend URL         talk to this backend instead of the embedded sample backend
          --device MODE         android (default), sim-ios or desktop
          --script NAME         play a scripted scenario (main), then quit; fails when a check fails
          --screen NAME         open this screen's tab at start (account, backend, ads, promo, store,
                                orders, device)
          --log FILE            append the engine log to FILE
          --data FOLDER         keep the player's data in FOLDER (default: $GLIMMERFORGE_DATA, else
                                the per-user data folder, ~/.local/share/GlimmerForge on Linux)
          --help                show this text
        """;

    /// <summary>
    /// Must match the cases of the switch in TryParse: a flag listed only here would be accepted
    /// and ignored, one with only a case would be refused as unknown.
    /// </summary>
    private static readonly string[] ValueFlags = ["--frames", "--screenshot", "--backend", "--device", "--script", "--screen", "--log", "--data"];

    /// <summary>
    /// Parses the arguments. On failure returns false with a one-line reason in <paramref name="error"/>
    /// and default options; never throws for bad input.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string error)
    {
        // The defaults go out now and the parsed values only at the end, so a failure halfway
        // never hands over half-read options.
        options = new GameOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new GameOptions();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string flag;
            string? value = null;
            var eq = arg.IndexOf('=');
            // Only the first '=' splits, so a value may hold more of them. The test for eq > 2
            // demands a name after the dashes: "--=5" stays whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                value = arg[(eq + 1)..];
            }
            else flag = arg;

            // Help does not end the parsing: a bad argument after it still fails. It skips the
            // repeat check, so it may be given more than once.
            if (flag is "--help" or "-h")
            {
                if (value != null) return Fail($"{flag} takes no value", out error);
                result = result with { ShowHelp = true };
                continue;
            }
            if (!ValueFlags.Contains(flag))
                return Fail(arg.StartsWith('-') ? $"unknown flag {flag}" : $"unexpected argument '{arg}'", out error);
            if (!seen.Add(flag)) return Fail($"{flag} given twice", out error);
            if (value == null)
            {
                // A following argument that starts with "--" counts as the next flag, so such a
                // value needs the '=' form. A single dash passes: "--frames -1" gets as far as the
                // number check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"{flag} needs a value", out error);
                value = args[++i];
            }
            // Catches "--log=" as well as an empty argument after the flag.
            if (value.Length == 0) return Fail($"{flag} needs a value", out error);

            switch (flag)
            {
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "1,000" and " 5" fail, as does
                    // 2147483648, which overflows int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail($"--frames needs a whole number from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not '{value}'", out error);
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot writes a PNG: the file name must end in .png, not '{value}'", out error);
                    result = result with { ScreenshotPath = value };
                    break;
                case "--backend":
                    // A password in the address would be written into every line that names it: refused, and never repeated.
                    var parsed = Uri.TryCreate(value, UriKind.Absolute, out var url);
                    if (parsed && url!.UserInfo.Length > 0)
                        return Fail($"--backend takes no user name or password in the address ({HideUserInfo(value)}): give http://host:port", out error);
                    // A value that did not parse can still contain a password, so this message
                    // masks it too.
                    if (!parsed || (url!.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--backend needs an absolute http or https address, not '{HideUserInfo(value)}'", out error);
                    result = result with { BackendUrl = url };
                    break;
                case "--device":
                    // The value's case is ignored, unlike the flag's: "Android" works, "--Device"
                    // does not.
                    DeviceMode? device = value.ToLowerInvariant() switch
                    {
                        "android" => DeviceMode.Android,
                        "sim-ios" => DeviceMode.SimIos,
                        "desktop" => DeviceMode.Desktop,
                        _ => null,
                    };
                    if (device == null) return Fail($"--device is android, sim-ios or desktop, not '{value}'", out error);
                    result = result with { Device = device.Value };
                    break;
                case "--script":
                    result = result with { Script = value };
                    break;
                case "--screen":
                    result = result with { Screen = value };
                    break;
                case "--log":
                    result = result with { LogPath = value };
                    break;
                case "--data":
                    result = result with { DataFolder = value };
                    break;
            }
        }

        options = result;
        return true;
    }

    // Everything before the address's last '@' (a user name, a password) as "***".
    private static string HideUserInfo(string value)
    {
        var scheme = value.IndexOf("://", StringComparison.Ordinal);
        var start = scheme < 0 ? 0 : scheme + 3;
        // The last '@' is used because a password may itself contain one. With none, -1 is below
        // start and the value returns unchanged.
        var at = value.LastIndexOf('@');
        return at < start ? value : value[..start] + "***" + value[at..];
    }

    /// <summary>
    /// Returns false so that a caller can set the reason and leave in one statement.
    /// </summary>
    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
