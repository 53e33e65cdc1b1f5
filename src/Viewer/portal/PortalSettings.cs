namespace Vantorelle.Viewer.Portal;

/// <summary>
/// Settings of the portal scene, a service of the world it runs in (<c>world.SetService(...)</c>,
/// given by the host); a world without it opens the default portal page.
/// </summary>
public sealed class PortalSettings
{
    /// <summary>The local case service's portal page.</summary>
    public const string DefaultPortalUrl = "http://127.0.0.1:5080/";

    /// <summary>The portal page the web view opens (a scene setting: the scene builder gives it to the web view).</summary>
    public string PortalUrl { get; init; } = DefaultPortalUrl;
}
