/*
 * Works out the server's public base URL once and keeps it, with no trailing slash, so a path
 * starting with "/" can be appended directly.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Fruvela.Server.Features;

/// <summary>Where players reach this server: the PublicBaseAddress setting, else the first address
/// it listens on (a wildcard host read as loopback).</summary>
internal sealed class PublicAddress(FruvelaServerOptions options, IServer server)
{
    /// <summary>
    /// The first read of BaseUrl fixes this for the object's life, so that read must come after the
    /// server has bound its addresses.
    /// </summary>
    private string? resolved;

    public string BaseUrl => resolved ??= Resolve();

    private string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(options.PublicBaseAddress))
        {
            return options.PublicBaseAddress.Trim().TrimEnd('/');
        }

        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
        return ToLoopback(listening).TrimEnd('/');
    }

    public static string ToLoopback(string address) => address
        .Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal)
        .Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
        .Replace("://+", "://127.0.0.1", StringComparison.Ordinal)
        .Replace("://*", "://127.0.0.1", StringComparison.Ordinal);
}
