using System.ComponentModel;
using System.Diagnostics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Flow;

/// <summary>
/// Opens a web page in the system's browser. Only absolute http and https addresses are
/// opened; any other address is refused with an error line. A scene that names one still
/// loads (a broken link is no reason to lose the menu) with one warning line that names the
/// file, the line and the address.
/// </summary>
public sealed class AbrirWeb : Behaviour, IContentChecked
{
    /// <summary>The web address to open.</summary>
    public string url = "";

    /// <summary>A text shown with the address when no browser can be started (optional).</summary>
    public Morrowquill.Host.UI.Text? aviso;

    /// <summary>Hands <see cref="url"/> to the system's browser; the game keeps running. When no
    /// browser can be started the player reads the address in <see cref="aviso"/> instead.</summary>
    public void abrirURL()
    {
        if (!WebAddress.TryParse(url, out var address, out var problem))
            throw new InvalidOperationException($"refused to open \"{url}\": {problem}");
        try
        {
            World.Service<WebBrowserService>().Browser.Open(address);
        }
        catch (InvalidOperationException) when (aviso is not null)
        {
            aviso.text = World.Service<Morrowquill.Host.Texts.TextService>().Line(Comfort.ComfortTexts.WebNoBrowser) + " " + address.AbsoluteUri;
            aviso.GameObject.SetActive(true);
            throw;
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (!WebAddress.TryParse(url, out _, out var problem))
            check.Warning($"AbrirWeb.url \"{url}\": {problem}; the link opens nothing");
    }
}

/// <summary>The web addresses the game hands to a browser.</summary>
public static class WebAddress
{
    /// <summary>Accepts an absolute http or https address with a host; anything else is refused
    /// with the reason, so no file, script or command address ever reaches the system.</summary>
    public static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? address, out string problem)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the address is empty";
            return false;
        }
        if (text.AsSpan().ContainsAnyInRange('\0', ' ') || text.Contains('\u007f', StringComparison.Ordinal))
        {
            problem = "the address holds spaces or control characters";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            problem = "not an absolute web address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"only http and https addresses are opened, not {uri.Scheme}";
            return false;
        }
        if (uri.Host.Length == 0)
        {
            problem = "the address names no host";
            return false;
        }
        address = uri;
        problem = "";
        return true;
    }
}

/// <summary>Something that shows a web page: the system's browser, or a stand-in for tests and tools.</summary>
public interface IWebBrowser
{
    /// <summary>Opens a checked http or https address.</summary>
    void Open(Uri address);
}

/// <summary>The browser of one world; the system's browser unless a runner or test sets another.</summary>
public sealed class WebBrowserService
{
    public IWebBrowser Browser { get; set; } = new SystemWebBrowser();
}

/// <summary>
/// Starts the platform's opener (xdg-open, open, explorer) with the address as its single
/// argument, never through a shell, so nothing in the address is read as a command.
/// </summary>
public sealed class SystemWebBrowser : IWebBrowser
{
    private readonly string _opener;

    /// <summary>The platform's own opener.</summary>
    public SystemWebBrowser() : this(Opener()) { }

    /// <summary>Another opener program, given the address as its only argument.</summary>
    public SystemWebBrowser(string opener) => _opener = opener;

    public void Open(Uri address)
    {
        // The opener hands the page to the browser and exits; the game does not wait for it.
        using var process = Start(address);
    }

    /// <summary>Starts the opener and returns its process (tests wait for it; the game does not).</summary>
    internal Process? Start(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo
        {
            FileName = _opener,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            return Process.Start(start);
        }
        catch (Win32Exception ex)
        {
            throw new InvalidOperationException($"the system browser could not be started ({_opener}: {ex.Message})", ex);
        }
    }

    /// <summary>The program that opens an address in the default browser on this system.</summary>
    public static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";
}
