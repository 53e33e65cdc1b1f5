using Vantorelle.Engine;
using Vantorelle.Engine.Web;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// What the viewer tells the web view about itself: the scheme of the portal's hand-over
/// messages, and how the headless Chromium behind the view is found, named and installed.
/// </summary>
public static class PortalWebView
{
    /// <summary>Navigations to this scheme are messages from the portal page ("vantorelle:showModel?...").</summary>
    public const string MessageScheme = "vantorelle:";
    /// <summary>Environment variable naming the Chromium executable (before the PATH).</summary>
    public const string ChromiumVariable = "VANTORELLE_CHROMIUM";

    public const string InstallHint =
        "Chromium is needed for the portal. Install it with `apt-get install chromium` (or set " + ChromiumVariable +
        " to its path), or open a case directly: ./vantorelle open --base-url <address> --case <id> --token-file <file>";

    public static readonly ChromiumOptions Chromium = new()
    {
        ExecutableVariable = ChromiumVariable,
        InstallHint = InstallHint,
        BindingName = "__vantorelleNavigate",
        ProfilePrefix = "vantorelle-webview-",
    };

    /// <summary>Sets the world's web view up for the portal: the message scheme, and Chromium unless a backend was given already (tests).</summary>
    public static void Configure(World world)
    {
        var settings = world.GetService<WebViewSettings>();
        settings.MessageScheme = MessageScheme;
        settings.BackendFactory ??= () => new ChromiumWebViewBackend(Chromium);
    }
}
