using System.Globalization;
using System.Text.Json;

namespace Concentra.Platform.Ads;

/// <summary>How a demo advertising service answers requests.</summary>
public enum DemoFill
{
    /// <summary>Requests fill after the load delay.</summary>
    Ready,

    /// <summary>Requests never fill, and whatever was loaded is dropped.</summary>
    None,

    /// <summary>Requests fail with a message after the load delay.</summary>
    Failing,
}

/// <summary>
/// The advertising identifiers, the store details and the behaviour of the demo services, read from
/// an optional <c>ads.json</c> in the data directory. Every value has a harmless default.
/// </summary>
public sealed record AdConfig
{
    public const string FileName = "ads.json";

    /// <summary>A real configuration is a dozen short values; anything larger is not one.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public AdIdentifiers Ids { get; init; } = new();

    public string StoreHost { get; init; } = "play.google.com";

    public string PublisherName { get; init; } = "Concentra Games";

    public string PackageIdentifier { get; init; } = "com.concentra.game";

    /// <summary>Real seconds between a request and its answer; 0 answers on the next frame.</summary>
    public double LoadDelaySeconds { get; init; } = 1.0;

    /// <summary>How long a demo interstitial or video runs before it closes by itself.</summary>
    public double AdSeconds { get; init; } = 5.0;

    public DemoFill Primary { get; init; } = DemoFill.Ready;

    public DemoFill Fallback { get; init; } = DemoFill.Ready;

    /// <summary>
    /// Reads <c>ads.json</c> from <paramref name="dataDir"/>. A missing file gives the defaults quietly;
    /// a file that cannot be read or used gives the defaults and one log line saying why.
    /// </summary>
    public static AdConfig Load(string dataDir, Action<string> log)
    {
        var path = Path.Combine(dataDir, FileName);
        var read = DataFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                return new AdConfig();
            case DataFileStatus.Ok:
                break;
            default:
                log($"Ads: {path} could not be read ({read.Error}); using the demo defaults");
                return new AdConfig();
        }

        try
        {
            return FromDocument(() => JsonDocument.Parse(read.Bytes, DocumentOptions));
        }
        catch (FormatException e)
        {
            log($"Ads: {path} is not usable ({e.Message}); using the demo defaults");
            return new AdConfig();
        }
    }

    /// <summary>Reads the JSON text of a configuration; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static AdConfig Parse(string json) => FromDocument(() => JsonDocument.Parse(json, DocumentOptions));

    private static AdConfig FromDocument(Func<JsonDocument> parse)
    {
        JsonDocument doc;
        try
        {
            doc = parse();
        }
        catch (JsonException e)
        {
            var line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            throw new FormatException($"invalid JSON at line {line}", e);
        }

        using (doc)
        {
            try
            {
                return FromRoot(doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // Text with a lone UTF-16 surrogate escape parses as JSON but cannot be decoded.
                throw new FormatException("a name or text holds an escape that is not valid Unicode", e);
            }
        }
    }

    private static AdConfig FromRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }

        var config = new AdConfig();
        var ids = config.Ids;
        string gameId = ids.GameId, appId = ids.AppId;
        string banner = ids.BannerUnitId, interstitial = ids.InterstitialUnitId, rewarded = ids.RewardedUnitId;
        var devices = ids.TestDevices;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "gameId": gameId = Text(p); break;
                case "appId": appId = Text(p); break;
                case "bannerUnitId": banner = Text(p); break;
                case "interstitialUnitId": interstitial = Text(p); break;
                case "rewardedUnitId": rewarded = Text(p); break;
                case "testDevices": devices = Devices(p); break;
                case "storeHost": config = config with { StoreHost = Text(p) }; break;
                case "publisherName": config = config with { PublisherName = Text(p) }; break;
                case "packageIdentifier": config = config with { PackageIdentifier = Text(p) }; break;
                case "loadDelaySeconds": config = config with { LoadDelaySeconds = Seconds(p) }; break;
                case "adSeconds": config = config with { AdSeconds = Seconds(p) }; break;
                case "primary": config = config with { Primary = Fill(p) }; break;
                case "fallback": config = config with { Fallback = Fill(p) }; break;
                default:
                    // A misspelt key would otherwise be ignored without a word.
                    throw new FormatException($"unknown key \"{DataFile.OneLine(p.Name, 60)}\"");
            }
        }

        return config with
        {
            Ids = new AdIdentifiers
            {
                GameId = gameId,
                AppId = appId,
                BannerUnitId = banner,
                InterstitialUnitId = interstitial,
                RewardedUnitId = rewarded,
                TestDevices = devices,
            },
        };
    }

    /// <summary>Reads a fill mode as written in the file or a script: ready, none or failing (any case).</summary>
    public static bool TryParseFill(string word, out DemoFill fill)
    {
        switch (word.ToLowerInvariant())
        {
            case "ready":
                fill = DemoFill.Ready;
                return true;
            case "none":
                fill = DemoFill.None;
                return true;
            case "failing":
                fill = DemoFill.Failing;
                return true;
            default:
                fill = DemoFill.Ready;
                return false;
        }
    }

    private static string Text(JsonProperty p)
    {
        var s = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
        return string.IsNullOrWhiteSpace(s) ? throw new FormatException($"\"{p.Name}\" must be a non-empty string") : s;
    }

    private static double Seconds(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var s) || !double.IsFinite(s) || s < 0 || s > 3600)
        {
            throw new FormatException($"\"{p.Name}\" must be a number of seconds from 0 to 3600");
        }

        return s;
    }

    private static DemoFill Fill(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.String || !TryParseFill(p.Value.GetString()!, out var fill))
        {
            throw new FormatException($"\"{p.Name}\" must be \"ready\", \"none\" or \"failing\"");
        }

        return fill;
    }

    private static string[] Devices(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"\"{p.Name}\" must be a list of device ids");
        }

        var list = new List<string>();
        foreach (var e in p.Value.EnumerateArray())
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
            if (s.Length != 32 || !s.All(char.IsAsciiHexDigit))
            {
                throw new FormatException($"\"{p.Name}\" holds an id that is not 32 hex digits");
            }

            list.Add(s);
        }

        return [.. list];
    }
}
