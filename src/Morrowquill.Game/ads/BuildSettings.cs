using System.Text.RegularExpressions;
using Morrowquill.Host.Diagnostics;
using Morrowquill.Host.Net;
using Morrowquill.Host.Scene;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Morrowquill.Game.Ads;

/// <summary>
/// The values a build gives the game's code, read from "build.yaml" in the content folder and
/// checked as they are read: the web site's host name (where the remote ad switch is fetched),
/// the interstitial ad unit identifier, whether the game stays offline, and the house
/// advertisement the desktop build shows. Every mistake names the file, the line and the problem.
/// </summary>
public sealed partial class BuildSettings
{
    /// <summary>The code of every mistake in the build settings.</summary>
    public const string DiagnosticCode = "BS0001";

    /// <summary>The file's name in the content folder.</summary>
    public const string FileName = "build.yaml";

    /// <summary>The languages a house-ad line may be written in; English is the one every other falls back to.</summary>
    public static readonly IReadOnlyList<string> Languages = ["ES", "EN", "CN", "PT", "RS"];

    /// <summary>Host name of the game's web site, optionally with ":PORT" (e.g. a test server on 127.0.0.1).</summary>
    public string WebSiteHost { get; init; } = "";

    /// <summary>The ad network's identifier of the one interstitial ad unit.</summary>
    public string InterstitialAdUnit { get; init; } = "";

    /// <summary>No request leaves the machine: the remote switch reads as a network error.</summary>
    public bool Offline { get; init; }

    /// <summary>The picture of the house advertisement, as content names pictures ("menu/fondo").</summary>
    public string HouseAdPicture { get; init; } = "";

    /// <summary>The house advertisement's line, by language code.</summary>
    public IReadOnlyDictionary<string, string> HouseAdText { get; init; } = new Dictionary<string, string>();

    /// <summary>The address of the remote ad switch: https, or plain http for a server on this machine.</summary>
    public string SwitchAddress
    {
        get
        {
            var host = WebSiteHost;
            var name = host.StartsWith('[') ? host[..(host.IndexOf(']', StringComparison.Ordinal) + 1)] : host.Split(':')[0];
            return (WebRequests.IsLoopback(name) ? "http://" : "https://") + host + "/morrowquill.txt";
        }
    }

    /// <summary>The house advertisement's line in a language (English when it has none, then the first written).</summary>
    public string HouseAdLine(string? language) =>
        language is not null && HouseAdText.TryGetValue(language, out var line) ? line
        : HouseAdText.TryGetValue("EN", out var english) ? english
        : HouseAdText.Values.FirstOrDefault() ?? "";

    /// <summary>Reads and checks the settings of a content folder.</summary>
    public static BuildSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
            throw new ContentException(FileName, 0, "the build settings file is missing");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(FileName, 0, $"cannot be read: {ex.Message}");
        }
        return Parse(text, FileName, name => File.Exists(Path.Combine(contentRoot, "pictures", name + ".png")));
    }

    /// <summary>Reads settings from text; <paramref name="pictureExists"/> says whether a picture name is in the content.</summary>
    public static BuildSettings Parse(string text, string file, Func<string, bool> pictureExists)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(pictureExists);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException ex)
        {
            throw new ContentException(file, (int)ex.Start.Line, $"not a YAML file: {ex.Message}");
        }
        if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new ContentException(file, 1, "the settings must be one mapping of names to values");

        var errors = new List<ContentDiagnostic>();
        void Error(YamlNode at, string problem) =>
            errors.Add(ContentDiagnostic.Error(file, (int)at.Start.Line, (int)at.Start.Column, DiagnosticCode, problem));

        string host = "", unit = "", picture = "";
        var offline = false;
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (keyNode, value) in root.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? "";
            if (!seen.Add(key))
            {
                Error(keyNode, $"\"{key}\" is given twice");
                continue;
            }
            switch (key)
            {
                case "webSiteHost":
                    host = Scalar(value, key, Error) ?? "";
                    if (host.Length > 0 && HostProblem(host) is { } hostProblem)
                        Error(value, $"webSiteHost \"{host}\": {hostProblem}");
                    break;
                case "interstitialAdUnit":
                    unit = Scalar(value, key, Error) ?? "";
                    if (unit.Length > 0 && !AdUnitForm().IsMatch(unit))
                        Error(value, $"interstitialAdUnit \"{unit}\": not an ad unit identifier (\"ca-app-pub-\", 16 digits, \"/\", 10 digits)");
                    break;
                case "offline":
                    var flag = Scalar(value, key, Error);
                    if (flag is "true" or "false")
                        offline = flag == "true";
                    else if (flag is not null)
                        Error(value, $"offline \"{flag}\": must be true or false");
                    break;
                case "houseAd":
                    ReadHouseAd(value, Error, pictureExists, ref picture, lines);
                    break;
                default:
                    Error(keyNode, $"unknown setting \"{key}\" (known: webSiteHost, interstitialAdUnit, offline, houseAd)");
                    break;
            }
        }
        if (!seen.Contains("webSiteHost"))
            Error(root, "webSiteHost is missing");
        if (!seen.Contains("interstitialAdUnit"))
            Error(root, "interstitialAdUnit is missing");
        if (!seen.Contains("houseAd"))
            Error(root, "houseAd is missing");
        if (errors.Count > 0)
            throw new ContentException(errors);
        return new BuildSettings
        {
            WebSiteHost = host,
            InterstitialAdUnit = unit,
            Offline = offline,
            HouseAdPicture = picture,
            HouseAdText = lines,
        };
    }

    private static void ReadHouseAd(YamlNode value, Action<YamlNode, string> error, Func<string, bool> pictureExists,
        ref string picture, Dictionary<string, string> lines)
    {
        if (value is not YamlMappingNode map)
        {
            error(value, "houseAd must be a mapping with picture and text");
            return;
        }
        var hasPicture = false;
        var hasText = false;
        foreach (var (keyNode, item) in map.Children)
        {
            switch ((keyNode as YamlScalarNode)?.Value)
            {
                case "picture":
                    hasPicture = true;
                    picture = Scalar(item, "houseAd.picture", error) ?? "";
                    if (picture.Length > 0 && (picture.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(picture) || !pictureExists(picture)))
                        error(item, $"houseAd.picture \"{picture}\": no picture of that name in pictures/");
                    break;
                case "text":
                    hasText = true;
                    if (item is not YamlMappingNode texts)
                    {
                        error(item, "houseAd.text must map language codes to lines");
                        break;
                    }
                    foreach (var (langNode, lineNode) in texts.Children)
                    {
                        var lang = (langNode as YamlScalarNode)?.Value ?? "";
                        if (!Languages.Contains(lang))
                            error(langNode, $"houseAd.text: \"{lang}\" is not a language code ({string.Join(", ", Languages)})");
                        else if (Scalar(lineNode, $"houseAd.text.{lang}", error) is { } line)
                            lines[lang] = line;
                    }
                    if (!lines.ContainsKey("EN"))
                        error(item, "houseAd.text needs an EN line (the others fall back to it)");
                    break;
                default:
                    error(keyNode, $"houseAd: unknown field \"{(keyNode as YamlScalarNode)?.Value}\" (known: picture, text)");
                    break;
            }
        }
        if (!hasPicture)
            error(map, "houseAd.picture is missing");
        if (!hasText)
            error(map, "houseAd.text is missing");
    }

    private static string? Scalar(YamlNode node, string name, Action<YamlNode, string> error)
    {
        if (node is YamlScalarNode { Value: { Length: > 0 } v })
            return v;
        error(node, $"{name} needs a value");
        return null;
    }

    /// <summary>Why a web site host is not a host name (with an optional port), or null.</summary>
    public static string? HostProblem(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Contains('/', StringComparison.Ordinal))
            return "write the host name alone, without a scheme or a path";
        var name = host;
        var colon = host.LastIndexOf(':');
        if (host.StartsWith('['))
        {
            var close = host.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
                return "an unclosed \"[\"";
            name = host[..(close + 1)];
            if (close + 1 < host.Length && host[close + 1] != ':')
                return "only \":PORT\" may follow the address";
            colon = close + 1 < host.Length ? close + 1 : -1;
            if (!WebRequests.IsLoopback(name))
                return "an address in brackets must be this machine's ([::1])";
        }
        else if (colon >= 0)
        {
            name = host[..colon];
        }
        if (colon >= 0)
        {
            var port = host[(colon + 1)..];
            if (!int.TryParse(port, System.Globalization.NumberStyles.None, null, out var p) || p is < 1 or > 65535)
                return $"\"{port}\" is not a port (1 to 65535)";
        }
        if (name.StartsWith('['))
            return null;
        if (name.Length is 0 or > 253)
            return "a host name has 1 to 253 characters";
        foreach (var label in name.Split('.'))
        {
            if (!HostLabel().IsMatch(label))
                return $"\"{label}\" is not a part of a host name (letters, digits and inner hyphens, at most 63)";
        }
        return null;
    }

    [GeneratedRegex("^ca-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitForm();

    [GeneratedRegex("^[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?$", RegexOptions.CultureInvariant)]
    private static partial Regex HostLabel();
}

/// <summary>The build settings of one world, read from its content folder the first time they are needed.</summary>
public sealed class BuildSettingsService
{
    private BuildSettings? _settings;

    /// <summary>Sets the settings (tests, tools); null reads them again from the content folder.</summary>
    public void Set(BuildSettings? settings) => _settings = settings;

    /// <summary>The settings; throws <see cref="ContentException"/> when the file is missing or wrong.</summary>
    public BuildSettings Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_settings is not null)
            return _settings;
        if (world.ContentPath.Length == 0)
            throw new ContentException(BuildSettings.FileName, 0, "this world has no content folder to read the build settings from");
        return _settings = BuildSettings.Load(world.ContentPath);
    }
}
