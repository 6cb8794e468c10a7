using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Concentra.Platform.RaylibBackend;

/// <summary>Finds a TrueType file through fontconfig, with the set of codepoints it covers.</summary>
internal static class FontLookup
{
    public const string Pattern = "DejaVu Sans:bold";

    /// <summary>Null when fontconfig is missing or names no readable file.</summary>
    public static (string Path, string Charset)? Find()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{charset}");
            start.ArgumentList.Add(Pattern);
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
            {
                return null;
            }

            var newline = output.IndexOf('\n', StringComparison.Ordinal);
            var path = (newline < 0 ? output : output[..newline]).Trim();
            var charset = newline < 0 ? "" : output[(newline + 1)..];
            return path.Length > 0 && File.Exists(path) ? (path, charset) : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether fontconfig's charset text ("20-7e a0-2e9 2f3 ...", hex) covers <paramref name="codepoint"/>.</summary>
    public static bool CharsetContains(string charset, int codepoint)
    {
        foreach (var range in charset.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = range.IndexOf('-', StringComparison.Ordinal);
            var lowText = dash < 0 ? range : range[..dash];
            var highText = dash < 0 ? range : range[(dash + 1)..];
            if (int.TryParse(lowText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var low)
                && int.TryParse(highText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var high)
                && codepoint >= low && codepoint <= high)
            {
                return true;
            }
        }

        return false;
    }
}
