namespace Concentra.Automation;

/// <summary>
/// Reads the usual command line, each option spelled out once and followed by its value, as
/// <see cref="FullCommandLine"/> reads it, without loading the general parser. Anything else (help,
/// version, a repeated or unknown option, a value that starts with a dash, <c>--x=v</c>, a missing
/// value) is left to that parser, so its messages and forms stay the only ones.
/// </summary>
internal static class PlainArguments
{
    /// <summary>The arguments, or null when the general parser must read them.</summary>
    public static Cli.Arguments? Read(string[] args)
    {
        string? dataDir = null, seed = null, frames = null, script = null, dump = null, screenshot = null, record = null, games = null, continueChance = null;
        bool headless = false, autoplay = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (!seen.Add(name))
            {
                return null;
            }

            if (name is "--headless" or "--autoplay")
            {
                // A flag may take true or false after it; only a flag followed by an option or the end is plain.
                if (i + 1 < args.Length && !IsOption(args[i + 1]))
                {
                    return null;
                }

                headless |= name == "--headless";
                autoplay |= name == "--autoplay";
                continue;
            }

            if (!IsOption(name) || i + 1 >= args.Length || !IsPlainValue(args[i + 1]))
            {
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--seed":
                    seed = value;
                    break;
                case "--frames":
                    frames = value;
                    break;
                case "--script":
                    script = value;
                    break;
                case "--dump":
                    dump = value;
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--record":
                    record = value;
                    break;
                case "--games":
                    games = value;
                    break;
                default:
                    continueChance = value;
                    break;
            }
        }

        return new Cli.Arguments(dataDir, seed, headless, frames, script, dump, screenshot, record, autoplay, games, continueChance);
    }

    private static bool IsOption(string token) => token is "--data-dir" or "--seed" or "--headless" or "--frames" or "--script" or "--dump"
        or "--screenshot" or "--record" or "--autoplay" or "--games" or "--continue-chance";

    // The general parser gives a leading dash, "/h" and "/?", brackets and @ meanings of their own.
    private static bool IsPlainValue(string token) => token.Length > 0 && token[0] is not ('-' or '[' or '@') && token is not ("/h" or "/?");
}
