namespace Concentra.Flow;

/// <summary>Addresses of the game's product page and the publisher's page on the application store.</summary>
public sealed class StorePages(string host, string publisher)
{
    public string Host { get; } = host;

    public string Publisher { get; } = publisher;

    public string ProductPage(string packageIdentifier) => Build("/store/apps/details", packageIdentifier);

    public string PublisherPage() => Build("/store/apps/developer", Publisher);

    // The host and the id come from configuration: escape the id, and let a host that is not a plain
    // host name produce an address that the opener refuses rather than one that points elsewhere.
    private string Build(string path, string id)
    {
        var host = Uri.CheckHostName(Host) == UriHostNameType.Unknown ? "invalid.invalid" : Host;
        return $"https://{host}{path}?id={Uri.EscapeDataString(id)}";
    }
}
