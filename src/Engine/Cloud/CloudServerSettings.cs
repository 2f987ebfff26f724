using System.Net;

namespace Engine.Cloud;

/// <summary>Where the object database server is and how the game identifies itself to it. No master key: the client never holds one.</summary>
public sealed record CloudServerSettings
{
    /// <summary>The environment variable with the server address that the tests and tools read.</summary>
    public const string ServerAddressVariable = "CLOUD_SERVER_URL";
    /// <summary>The environment variable with the application id.</summary>
    public const string ApplicationIdVariable = "CLOUD_APP_ID";
    /// <summary>The environment variable with the client (REST API) key, for a server that asks for one.</summary>
    public const string ClientKeyVariable = "CLOUD_CLIENT_KEY";

    /// <summary>The server's API address, such as https://example.org/parse/. Plain HTTP is accepted for a loopback address only.</summary>
    public required Uri ServerAddress { get; init; }

    /// <summary>The database's application id.</summary>
    public required string ApplicationId { get; init; }

    /// <summary>The client (REST API) key; null for a server that asks for none.</summary>
    public string? ClientKey { get; init; }

    /// <summary>How long one request may take over all of its HTTP tries and pages before it fails.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Rows asked for per page when reading all rows; at most the server's own row limit per query.</summary>
    public int PageSize { get; init; } = 100;

    /// <summary>The settings from <see cref="ServerAddressVariable"/> and <see cref="ApplicationIdVariable"/>, or null when either is unset.</summary>
    public static CloudServerSettings? FromEnvironment()
    {
        var address = Environment.GetEnvironmentVariable(ServerAddressVariable);
        var applicationId = Environment.GetEnvironmentVariable(ApplicationIdVariable);
        if (string.IsNullOrWhiteSpace(address) || string.IsNullOrWhiteSpace(applicationId))
            return null;
        var clientKey = Environment.GetEnvironmentVariable(ClientKeyVariable);
        return new CloudServerSettings
        {
            ServerAddress = new Uri(address, UriKind.Absolute),
            ApplicationId = applicationId,
            ClientKey = string.IsNullOrEmpty(clientKey) ? null : clientKey,
        };
    }

    internal void Validate()
    {
        if (!ServerAddress.IsAbsoluteUri)
            throw new ArgumentException("the server address must be absolute");
        bool loopback = ServerAddress.IsLoopback || (IPAddress.TryParse(ServerAddress.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
        if (ServerAddress.Scheme != Uri.UriSchemeHttps && !(ServerAddress.Scheme == Uri.UriSchemeHttp && loopback))
            throw new ArgumentException("the server address must use HTTPS (plain HTTP only on this machine): " + ServerAddress.GetLeftPart(UriPartial.Authority));
        ArgumentException.ThrowIfNullOrWhiteSpace(ApplicationId);
        ArgumentOutOfRangeException.ThrowIfLessThan(PageSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(RequestTimeout, TimeSpan.Zero);
    }
}
