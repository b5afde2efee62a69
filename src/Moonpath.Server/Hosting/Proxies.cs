using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Moonpath.Server.Hosting;

/// <summary>The "Moonpath:Proxy" section: the reverse proxies whose forwarded headers are believed.</summary>
public sealed class ProxySettings
{
    /// <summary>Addresses of trusted proxies, comma-separated ("127.0.0.1, ::1").</summary>
    public string KnownProxies { get; set; } = "";
    /// <summary>Networks of trusted proxies, comma-separated ("10.0.0.0/8").</summary>
    public string KnownNetworks { get; set; } = "";
    /// <summary>Proxies in a row in front of the server: how many X-Forwarded-For entries are taken, from the right.</summary>
    public int ForwardLimit { get; set; } = 1;

    internal IReadOnlyList<IPAddress> ProxyAddresses() => Split(KnownProxies).Select(IPAddress.Parse).ToList();

    internal IReadOnlyList<System.Net.IPNetwork> ProxyNetworks() => Split(KnownNetworks).Select(System.Net.IPNetwork.Parse).ToList();

    internal bool AnyProxy() => Split(KnownProxies).Any() || Split(KnownNetworks).Any();

    static IEnumerable<string> Split(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    internal void AddProblems(List<string> problems, bool forwardedHeadersEnabled)
    {
        foreach (string p in Split(KnownProxies))
            if (!IPAddress.TryParse(p, out _)) problems.Add($"Moonpath:Proxy:KnownProxies: \"{p}\" is not an IP address");
        foreach (string n in Split(KnownNetworks))
            if (!System.Net.IPNetwork.TryParse(n, out _)) problems.Add($"Moonpath:Proxy:KnownNetworks: \"{n}\" is not a network such as 10.0.0.0/8");
        if (ForwardLimit is < 1 or > 10) problems.Add("Moonpath:Proxy:ForwardLimit must be between 1 and 10");
        // The framework's switch believes forwarded headers from every sender.
        if (forwardedHeadersEnabled)
            problems.Add("ASPNETCORE_FORWARDEDHEADERS_ENABLED makes the server believe forwarded headers from anyone: unset it and name the proxies in Moonpath:Proxy:KnownProxies (or KnownNetworks) instead");
    }
}

static class Proxies
{
    /// <summary>
    /// Only a request from a configured proxy has its X-Forwarded-For and X-Forwarded-Proto
    /// taken (the client's address, and https for the Secure cookie); without proxies the headers
    /// are ignored and the connection is what counts.
    /// </summary>
    public static void UseTrustedForwardedHeaders(this WebApplication app, ProxySettings settings)
    {
        if (!settings.AnyProxy()) return;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = settings.ForwardLimit,
        };
        // The defaults trust loopback; only what is configured may be trusted.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var p in settings.ProxyAddresses()) options.KnownProxies.Add(p);
        foreach (var n in settings.ProxyNetworks()) options.KnownIPNetworks.Add(n);
        app.UseForwardedHeaders(options);
    }
}
