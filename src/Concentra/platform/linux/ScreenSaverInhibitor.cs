using Tmds.DBus.Protocol;

namespace Concentra.Platform.Linux;

/// <summary>
/// Keeps the display awake on a Linux desktop through the session bus: the desktop's
/// org.freedesktop.ScreenSaver where it offers one, otherwise the desktop portal's Inhibit (idle).
/// Bus calls run off the frame loop, one at a time, each bringing the held state to the last one asked
/// for; a desktop drops what a closed connection held, so a crash cannot leave the display awake.
/// </summary>
internal sealed class ScreenSaverInhibitor : IDisposable
{
    private const string AppName = "Concentra";
    private const string Reason = "Playing a game";

    private const string ScreenSaverName = "org.freedesktop.ScreenSaver";
    private const string ScreenSaverPath = "/org/freedesktop/ScreenSaver";
    private const string PortalName = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string PortalInhibit = "org.freedesktop.portal.Inhibit";
    private const string PortalRequest = "org.freedesktop.portal.Request";

    /// <summary>The portal's flag for "the session must not go idle".</summary>
    private const uint InhibitIdle = 8;

    private static readonly TimeSpan ReleaseAtExit = TimeSpan.FromSeconds(2);

    private readonly string address;
    private readonly Action<string> log;
    private readonly object gate = new();
    private DBusConnection? connection;
    private Task chain = Task.CompletedTask;
    private volatile bool wanted;
    private bool held;
    private bool gaveUp;
    private Offer offer;
    private uint cookie;
    private string? portalRequest;

    private ScreenSaverInhibitor(string address, Action<string> log)
    {
        this.address = address;
        this.log = log;
    }

    /// <summary>Null where there is no session bus to ask.</summary>
    public static ScreenSaverInhibitor? Open(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var address = DBusAddress.Session;
        return string.IsNullOrEmpty(address) ? null : new ScreenSaverInhibitor(address, log);
    }

    /// <summary>Asks for the display to be kept awake or let go; returns at once.</summary>
    public void Hold(bool keepAwake)
    {
        lock (gate)
        {
            if (wanted == keepAwake)
            {
                return;
            }

            wanted = keepAwake;
            chain = chain.ContinueWith(_ => SyncAsync(), TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Lets go (waiting briefly for the bus) and closes the connection.</summary>
    public void Dispose()
    {
        Task last;
        lock (gate)
        {
            wanted = false;
            chain = chain.ContinueWith(_ => SyncAsync(), TaskScheduler.Default).Unwrap();
            last = chain;
        }

        try
        {
            _ = last.Wait(ReleaseAtExit);
        }
        catch (AggregateException)
        {
            // SyncAsync logs its own failures; nothing more to do on the way out.
        }

        connection?.Dispose();
    }

    private async Task SyncAsync()
    {
        var keep = wanted;
        if (keep == held || gaveUp)
        {
            return;
        }

        try
        {
            if (connection == null)
            {
                connection = new DBusConnection(address);
                await connection.ConnectAsync().ConfigureAwait(false);
            }

            if (keep)
            {
                await InhibitAsync(connection).ConfigureAwait(false);
            }
            else
            {
                await ReleaseAsync(connection).ConfigureAwait(false);
            }

            held = keep;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Best effort off the frame loop: whatever the bus or the desktop did wrong, the game plays on.
            gaveUp = true;
            Log($"Screen: cannot keep the display awake through the session bus ({e.Message.ReplaceLineEndings(" ")}); it may sleep during play");
        }
    }

    private async Task InhibitAsync(DBusConnection bus)
    {
        if (offer != Offer.Portal)
        {
            try
            {
                cookie = await bus.CallMethodAsync(ScreenSaverInhibit(bus), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
                offer = Offer.ScreenSaver;
                return;
            }
            catch (DBusErrorReplyException) when (offer == Offer.Unknown)
            {
                // Not offered here (ServiceUnknown, UnknownMethod): a sandbox, or a desktop with only the portal.
                offer = Offer.Portal;
            }
        }

        portalRequest = await bus.CallMethodAsync(PortalInhibitCall(bus), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
    }

    private async Task ReleaseAsync(DBusConnection bus)
    {
        if (offer == Offer.Portal)
        {
            var request = portalRequest!;
            portalRequest = null;
            await bus.CallMethodAsync(Call(bus, PortalName, request, PortalRequest, "Close", null)).ConfigureAwait(false);
            return;
        }

        await bus.CallMethodAsync(ScreenSaverUnInhibit(bus, cookie)).ConfigureAwait(false);
    }

    private static MessageBuffer ScreenSaverInhibit(DBusConnection bus)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: ScreenSaverName, path: ScreenSaverPath, @interface: ScreenSaverName, signature: "ss", member: "Inhibit");
        w.WriteString(AppName);
        w.WriteString(Reason);
        return w.CreateMessage();
    }

    private static MessageBuffer ScreenSaverUnInhibit(DBusConnection bus, uint cookie)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: ScreenSaverName, path: ScreenSaverPath, @interface: ScreenSaverName, signature: "u", member: "UnInhibit");
        w.WriteUInt32(cookie);
        return w.CreateMessage();
    }

    private static MessageBuffer PortalInhibitCall(DBusConnection bus)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: PortalName, path: PortalPath, @interface: PortalInhibit, signature: "sua{sv}", member: "Inhibit");

        // No parent window to name: an X11 window would need its id as "x11:HEX", which the portal only uses for dialogs.
        w.WriteString("");
        w.WriteUInt32(InhibitIdle);
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("reason");
        w.WriteVariantString(Reason);
        w.WriteDictionaryEnd(dict);
        return w.CreateMessage();
    }

    private static MessageBuffer Call(DBusConnection bus, string destination, string path, string @interface, string member, string? signature)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: destination, path: path, @interface: @interface, signature: signature, member: member);
        return w.CreateMessage();
    }

    private void Log(string line)
    {
        lock (gate)
        {
            log(line);
        }
    }

    private enum Offer
    {
        Unknown,
        ScreenSaver,
        Portal,
    }
}
