using System.Text.Json;

namespace Sumfall.Platform;

/// <summary>
/// The values that come with the build: the advertising service's game identifier, the
/// leaderboard identifier and the store page address. They live in one settings file compiled
/// into the game (settings/build.json); a value that is missing or cannot be read falls back to
/// its built-in default, and the log says which.
/// </summary>
public sealed record BuildSettings
{
    public const string ResourceName = "Sumfall.settings.build.json";

    public static readonly BuildSettings Defaults = new()
    {
        AdsGameId = "sumfall-local",
        LeaderboardId = "total-stars",
        StorePage = "https://sumfall.example.org/",
    };

    public string AdsGameId { get; init; } = "";
    public string LeaderboardId { get; init; } = "";
    public string StorePage { get; init; } = "";

    /// <summary>The settings file compiled into the game.</summary>
    public static BuildSettings LoadEmbedded(ILog log)
    {
        string? text = null;
        try
        {
            using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(ResourceName);
            if (stream != null)
            {
                using var reader = new StreamReader(stream);
                text = reader.ReadToEnd();
            }
        }
        catch (Exception e) when (e is IOException or BadImageFormatException)
        {
            log.Warn($"The build settings could not be read ({e.Message}); using the built-in defaults.");
            return Defaults;
        }
        if (text == null)
        {
            log.Warn("The build settings are missing from this build; using the built-in defaults.");
            return Defaults;
        }
        return Parse(text, log);
    }

    /// <summary>Reads settings from the file's text: a JSON object of three strings.</summary>
    public static BuildSettings Parse(string text, ILog log)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            log.Warn($"The build settings are not readable ({e.Message}); using the built-in defaults.");
            return Defaults;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.Warn("The build settings are not a JSON object; using the built-in defaults.");
            return Defaults;
        }
        return new BuildSettings
        {
            AdsGameId = Read(root, "adsGameId", Defaults.AdsGameId, log),
            LeaderboardId = Read(root, "leaderboardId", Defaults.LeaderboardId, log),
            StorePage = Read(root, "storePage", Defaults.StorePage, log),
        };
    }

    private static string Read(JsonElement root, string name, string fallback, ILog log)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            log.Warn($"The build setting \"{name}\" is missing; using the built-in \"{fallback}\".");
            return fallback;
        }
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            log.Warn($"The build setting \"{name}\" is not a text with something in it; using the built-in \"{fallback}\".");
            return fallback;
        }
        return value.GetString()!.Trim();
    }
}
