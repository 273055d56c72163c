namespace Fruvela.Server.Api;

/// <summary>One request kind, named by the request's "api".</summary>
internal interface IApiHandler
{
    string Api { get; }

    Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct);
}
