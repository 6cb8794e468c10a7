using System.Diagnostics;

namespace Concentra.Platform;

/// <summary>The application's window on the machine: quitting, web pages, the screen's sleep setting, the package identifier.</summary>
public sealed class ApplicationServices(Engine engine, string identifier)
{
    private bool sleepLogged;
    private bool keepingAwake;

    public string identifier { get; } = identifier;

    /// <summary>Every address handed to <see cref="OpenURL"/> (opened or refused), for tools and tests.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>When false, addresses are recorded but no browser is started (headless runs, tests).</summary>
    public bool LaunchBrowser { get; set; } = true;

    public const int NeverSleep = -1;

    /// <summary>Nobody has set a sleep time-out yet: the system's own applies.</summary>
    private const int Unset = -2;

    public int sleepTimeout { get; private set; } = Unset;

    /// <summary>
    /// When "never sleep" applies: a desktop keeps the display awake only while this holds (the host
    /// says: a game is in front) and the window has focus. Null: always.
    /// </summary>
    public Func<bool>? KeepAwakeWhile { get; set; }

    public void SetSleepTimeout(int value)
    {
        sleepTimeout = value;
        keepingAwake = WantsAwake();
        if (!engine.Backend.SetKeepAwake(keepingAwake) && !sleepLogged)
        {
            sleepLogged = true;
            engine.Log($"Screen: keeping the display awake is not supported here; sleep time-out recorded as {value}");
        }
    }

    /// <summary>Once a frame: holds or lets go of the display as the game and the window's focus change.</summary>
    internal void UpdateKeepAwake()
    {
        var wants = WantsAwake();
        if (wants != keepingAwake && sleepTimeout != Unset)
        {
            keepingAwake = wants;
            _ = engine.Backend.SetKeepAwake(wants);
        }
    }

    private bool WantsAwake() => sleepTimeout == NeverSleep && engine.Backend.HasFocus && (KeepAwakeWhile?.Invoke() ?? true);

    public void Quit() => engine.QuitRequested = true;

    /// <summary>
    /// Opens an http or https address in the system's browser, handed over as one argument and never
    /// through a shell. Anything else is refused and logged.
    /// </summary>
    public bool OpenURL(string url)
    {
        OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log($"OpenURL refused (not an http or https address): {url}");
            return false;
        }

        if (!LaunchBrowser || engine.Backend.IsHeadless)
        {
            return true;
        }

        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else if (OperatingSystem.IsMacOS())
            {
                psi.FileName = "open";
            }
            else
            {
                psi.FileName = "xdg-open";
            }

            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            engine.Log($"OpenURL failed: {e.Message}");
            return false;
        }
    }
}
