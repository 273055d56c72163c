namespace Fruvela.Server;

/// <summary>How the server writes its log lines.</summary>
public enum LogFormat
{
    /// <summary>The console's plain lines.</summary>
    Text,

    /// <summary>One JSON object per line, with each message's named fields (e-mail hash, address, ...).</summary>
    Json,
}

/// <summary>The settings an operator watches and fronts the server with.</summary>
public sealed partial class FruvelaServerOptions
{
    /// <summary>Addresses (e.g. "http://127.0.0.1:9464", several separated by ';') where /metrics is
    /// served in the Prometheus text format, apart from the game's own addresses. Empty: not served.</summary>
    public string? MetricsUrls { get; set; }

    /// <summary>Addresses (or networks such as "10.0.0.0/24") of the reverse proxies in front of the
    /// server. A request from one of them is taken to come from the address in its X-Forwarded-For
    /// header, so the per-address limits count players, not the proxy. Empty: the header is ignored.</summary>
    public List<string>? ForwardedProxies { get; set; }

    public LogFormat LogFormat { get; set; } = LogFormat.Text;
}
