/*
 * Exercises the build settings at three levels: text parsed in memory, the checkout's real file,
 * and a scene load that depends on the settings. The in-memory tests start from one valid text and
 * swap a single fragment, so an expected message can be traced to that edit. Messages are compared
 * word for word, including the line number, so rewording a diagnostic or moving a line of the
 * sample breaks them.
 */
using Morrowquill.Game.Ads;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Tests.Ads;

/// <summary>The build settings file: its checks name the file and the line; the checkout's own file reads.</summary>
public sealed class BuildSettingsTests
{
    private const string Good = """
        webSiteHost: juego.example.com
        interstitialAdUnit: ca-app-pub-1234567890123456/1234567890
        houseAd:
          picture: menu/fondo
          text:
            EN: Come back tonight.
            ES: Vuelve esta noche.
        """;

    /// <summary>
    /// The callback stands in for the picture lookup and knows just menu/fondo, so no picture files
    /// are needed.
    /// </summary>
    private static BuildSettings Parse(string text) => BuildSettings.Parse(text, "build.yaml", name => name == "menu/fondo");

    [Theory]
    [InlineData("juego.example.com", "https://juego.example.com/morrowquill.txt")]
    [InlineData("127.0.0.1:8080", "http://127.0.0.1:8080/morrowquill.txt")]
    [InlineData("localhost:9", "http://localhost:9/morrowquill.txt")]
    [InlineData("\"[::1]:8080\"", "http://[::1]:8080/morrowquill.txt")]
    [InlineData("10.0.0.1", "https://10.0.0.1/morrowquill.txt")]
    public void The_switch_is_fetched_over_https_and_over_plain_http_only_from_this_machine(string host, string address)
    {
        var settings = Parse(Good.Replace("juego.example.com", host, StringComparison.Ordinal));
        Assert.Equal(address, settings.SwitchAddress);
        Assert.Equal("ca-app-pub-1234567890123456/1234567890", settings.InterstitialAdUnit);
        // The sample has no RS text, so RS falls back to the English line.
        Assert.Equal(("Come back tonight.", "Vuelve esta noche.", "Come back tonight."),
            (settings.HouseAdLine("EN"), settings.HouseAdLine("ES"), settings.HouseAdLine("RS")));
        Assert.False(settings.Offline);
    }

    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "juego.example.com", "https://juego.example.com", "build.yaml:1: webSiteHost \"https://juego.example.com\": write the host name alone, without a scheme or a path" },
        { "juego.example.com", "juego.example.com/x", "build.yaml:1: webSiteHost \"juego.example.com/x\": write the host name alone, without a scheme or a path" },
        { "juego.example.com", "-juego.com", "build.yaml:1: webSiteHost \"-juego.com\": \"-juego\" is not a part of a host name (letters, digits and inner hyphens, at most 63)" },
        { "juego.example.com", "juego..com", "build.yaml:1: webSiteHost \"juego..com\": \"\" is not a part of a host name (letters, digits and inner hyphens, at most 63)" },
        { "juego.example.com", "juego.com:0", "build.yaml:1: webSiteHost \"juego.com:0\": \"0\" is not a port (1 to 65535)" },
        { "juego.example.com", "\"[::2]:80\"", "build.yaml:1: webSiteHost \"[::2]:80\": an address in brackets must be this machine's ([::1])" },
        { "1234567890123456/1234567890", "123456789012345/1234567890", "build.yaml:2: interstitialAdUnit \"ca-app-pub-123456789012345/1234567890\": not an ad unit identifier (\"ca-app-pub-\", 16 digits, \"/\", 10 digits)" },
        { "1234567890123456/1234567890", "1234567890123456/12345678901", "build.yaml:2: interstitialAdUnit \"ca-app-pub-1234567890123456/12345678901\": not an ad unit identifier (\"ca-app-pub-\", 16 digits, \"/\", 10 digits)" },
        { "1234567890123456/1234567890", "1234567890123456-1234567890", "build.yaml:2: interstitialAdUnit \"ca-app-pub-1234567890123456-1234567890\": not an ad unit identifier (\"ca-app-pub-\", 16 digits, \"/\", 10 digits)" },
        { "ca-app-pub-", "ca-app-pud-", "build.yaml:2: interstitialAdUnit \"ca-app-pud-1234567890123456/1234567890\": not an ad unit identifier (\"ca-app-pub-\", 16 digits, \"/\", 10 digits)" },
        { "menu/fondo", "menu/nada", "build.yaml:4: houseAd.picture \"menu/nada\": no picture of that name in pictures/" },
        { "EN: Come", "DE: Come", "build.yaml:6: houseAd.text: \"DE\" is not a language code (ES, EN, CN, PT, RS)" },
        { "houseAd:", "houseAds:", "build.yaml:3: unknown setting \"houseAds\" (known: webSiteHost, interstitialAdUnit, offline, houseAd)" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_names_the_file_the_line_and_the_problem(string from, string to, string message)
    {
        var ex = Assert.ThrowsAny<ContentException>(() => Parse(Good.Replace(from, to, StringComparison.Ordinal)));
        // The message holds one problem per line; one whole line must match, and other problems
        // may be reported beside it.
        Assert.Contains(message, ex.Message.Split('\n'));
    }

    [Fact]
    public void Missing_settings_and_a_wrong_offline_flag_are_each_named()
    {
        var ex = Assert.ThrowsAny<ContentException>(() => Parse("offline: maybe\n"));
        Assert.Equal(
        [
            "build.yaml:1: offline \"maybe\": must be true or false",
            "build.yaml:1: webSiteHost is missing",
            "build.yaml:1: interstitialAdUnit is missing",
            "build.yaml:1: houseAd is missing",
        ], ex.Message.Split('\n'));
        Assert.All(ex.Diagnostics, d => Assert.Equal(BuildSettings.DiagnosticCode, d.Code));
    }

    [Fact]
    public void The_checkout_settings_read_and_keep_the_game_on_a_reserved_host()
    {
        var settings = BuildSettings.Load(Checkout.Content);
        Assert.Equal("https://morrowquill.example/morrowquill.txt", settings.SwitchAddress);
        Assert.False(settings.Offline);
        // Passes through the fallback too, so it doesn't prove that each language has its own
        // text.
        Assert.All(BuildSettings.Languages, lang => Assert.NotEqual("", settings.HouseAdLine(lang)));
    }

    [Fact]
    public void A_scene_holding_the_manager_does_not_load_with_bad_settings()
    {
        using var g = new Morrowquill.Game.Tests.State.GameWorld();
        Directory.CreateDirectory(Path.Combine(g.ContentDir, "pictures", "menu"));
        // An empty file is enough for the picture name to be found, which leaves the ad unit as
        // the sole error in the exact comparison below.
        File.WriteAllBytes(Path.Combine(g.ContentDir, "pictures", "menu", "fondo.png"), []);
        // Cuts the 16 digits before the slash to 10: 1234567890123456/ becomes 1234567890/.
        File.WriteAllText(Path.Combine(g.ContentDir, BuildSettings.FileName), Good.Replace("123456/", "/", StringComparison.Ordinal));
        g.WriteScene("Menu", "scene: Menu\nobjects:\n  - name: objPublicidadManager\n    components:\n      - type: PublicidadManager\n");
        g.UseSceneFiles();

        // Bad settings make the load return false instead of throwing; the reason is then read
        // from LastContentError.
        Assert.False(g.World.LoadSceneNow("Menu"));
        Assert.Equal("build.yaml:2: interstitialAdUnit \"ca-app-pub-1234567890/1234567890\": not an ad unit identifier (\"ca-app-pub-\", 16 digits, \"/\", 10 digits)",
            g.World.LastContentError!.Message);
    }
}
