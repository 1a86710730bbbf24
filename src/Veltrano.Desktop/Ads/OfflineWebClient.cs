using Veltrano.Engine.Services;

namespace Veltrano.Desktop.Ads;

/// <summary>The web client while the game runs offline: every request fails at once and nothing is sent.</summary>
public sealed class OfflineWebClient : IWebClient
{
    public WebRequest Get(string url, WebRequestKind kind)
    {
        var request = new WebRequest(url, kind);
        request.Complete(null, null, "offline");
        return request;
    }
}
