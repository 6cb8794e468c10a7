using Concentra.Platform.Linux;

namespace Concentra.Platform;

/// <summary>
/// Whether the desktop asks applications to keep animation down: GTK's <c>GTK_ENABLE_ANIMATIONS</c>, or
/// GNOME's <c>enable-animations</c> setting read through <c>gsettings</c>. The setting is read in the
/// background with a time limit, so a slow or stuck desktop never holds up the start.
/// </summary>
public sealed class DesktopMotion(Func<string, string?> environment, string? gsettings, TimeSpan timeout)
{
    public const string AnimationsVariable = "GTK_ENABLE_ANIMATIONS";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    /// <summary>This machine's environment and the first <c>gsettings</c> on its PATH.</summary>
    public static DesktopMotion FromSystem() =>
        new(Environment.GetEnvironmentVariable, FindOnPath("gsettings", Environment.GetEnvironmentVariable("PATH")), DefaultTimeout);

    /// <summary>True when the variable turns animations off, false when it turns them on, null when it says neither.</summary>
    public bool? FromEnvironment()
    {
        var value = environment(AnimationsVariable)?.Trim().ToLowerInvariant();
        return value switch
        {
            "0" or "false" or "no" or "off" => true,
            "1" or "true" or "yes" or "on" => false,
            _ => null,
        };
    }

    /// <summary>
    /// GNOME's answer, from <c>gsettings</c> run directly (no shell) and killed after the time limit;
    /// null when there is no gsettings, it fails, or it says something else.
    /// </summary>
    public bool? FromGnome()
    {
        if (gsettings == null)
        {
            return null;
        }

        return ShortCommand.Run(gsettings, ["get", "org.gnome.desktop.interface", "enable-animations"], timeout)?.Trim() switch
        {
            "false" => true,
            "true" => false,
            _ => null,
        };
    }

    /// <summary>
    /// Sets <see cref="Preferences.DesktopReducedMotion"/>: at once from the environment; otherwise, when
    /// <paramref name="askGnome"/>, from GNOME in the background, handed to the engine's next frame.
    /// Returns the background read, or null when there is none.
    /// </summary>
    public Task? ApplyTo(Engine engine, bool askGnome = true)
    {
        if (FromEnvironment() is { } reduced)
        {
            engine.Preferences.DesktopReducedMotion = reduced;
            return null;
        }

        if (!askGnome || gsettings == null)
        {
            return null;
        }

        return Task.Run(() =>
        {
            if (FromGnome() is { } answer)
            {
                engine.Post(() => engine.Preferences.DesktopReducedMotion = answer);
            }
        });
    }

    /// <summary>The first file of that name in the PATH's folders, or null.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                // Only absolute folders: a relative entry would run whatever lies in the working directory.
                if (!Path.IsPathFullyQualified(folder))
                {
                    continue;
                }

                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
            catch (ArgumentException)
            {
                // A malformed entry names nothing.
            }
        }

        return null;
    }
}
