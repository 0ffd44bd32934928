using System.Net;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Online;

/// <summary>
/// Where the web service is. The clients take their bases from here when they are created:
/// <see cref="serverOverride"/> (the desktop's --server, or the service it hosts itself) wins;
/// otherwise <see cref="web"/>, or <see cref="webPath"/> when the build-time switch isLocal is set.
/// Addresses may be given with or without a scheme: without one, loopback hosts get http and every
/// other host https; plain http to a remote host is refused unless <see cref="allowPlainHttpRemote"/>.
/// </summary>
public static class OnlineConfig
{
    private static OnlineSettings S => GameSession.Current.Online;

    /// <summary>The development base on the local machine.</summary>
    public static string webPath
    {
        get => S.webPath;
        set => S.webPath = value;
    }

    /// <summary>The public web service host; empty until the installation configures one.</summary>
    public static string web
    {
        get => S.web;
        set => S.web = value;
    }

    /// <summary>A full service address that replaces both bases (set from --server or by the embedded service).</summary>
    public static string? serverOverride
    {
        get => S.serverOverride;
        set => S.serverOverride = value;
    }

    /// <summary>The folder of the verified-flow account endpoints below the service root.</summary>
    public static string accountFolder
    {
        get => S.accountFolder;
        set => S.accountFolder = value;
    }

    /// <summary>The longest a request may take before it ends with an error.</summary>
    public static TimeSpan requestTimeout
    {
        get => S.requestTimeout;
        set => S.requestTimeout = value;
    }

    public static bool allowPlainHttpRemote
    {
        get => S.allowPlainHttpRemote;
        set => S.allowPlainHttpRemote = value;
    }

    /// <summary>
    /// The start of a service this process hosts itself, while it is under way: requests wait for it
    /// (within their time limit) as they would for any slow service. Null when there is none.
    /// </summary>
    public static Task? serviceStarting
    {
        get => S.serviceStarting;
        set => S.serviceStarting = value;
    }

    /// <summary>The base the stage and direct-account clients compose their endpoints from.</summary>
    public static string BaseAddress(bool isLocal, string localBase, string webBase)
    {
        if (!string.IsNullOrWhiteSpace(serverOverride))
            return serverOverride.TrimEnd('/');
        return (isLocal ? localBase : webBase).TrimEnd('/');
    }

    /// <summary>A complete verified-flow account address (host, folder and path).</summary>
    public static string AccountAddress(string path) =>
        BaseAddress(OnlineStore.isLocal, webPath, web) + accountFolder + path;

    /// <summary>
    /// The request address of an endpoint address, or null with a reason when it cannot be used
    /// (no service configured, not an address, plain http to a remote host).
    /// </summary>
    public static Uri? RequestUri(string endpointAddress, out string error)
    {
        error = "";
        string address = endpointAddress.Trim();
        if (address.Length == 0 || address.StartsWith('/'))
        {
            error = "No web service address is configured";
            return null;
        }
        bool hasScheme = address.Contains("://", StringComparison.Ordinal);
        if (!hasScheme)
            address = "http://" + address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = "Invalid web service address: " + endpointAddress;
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri.Host))
        {
            if (!hasScheme)
                return new UriBuilder(uri) { Scheme = Uri.UriSchemeHttps, Port = uri.IsDefaultPort ? -1 : uri.Port }.Uri;
            if (!allowPlainHttpRemote)
            {
                error = "Plain http is only used for this machine; the service address needs https";
                return null;
            }
        }
        return uri;
    }

    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Back to the defaults (the desktop's start-up does this before applying its options).</summary>
    public static void Reset() => GameSession.Current.Online.Reset();
}
