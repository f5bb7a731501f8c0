using Mivra.Api;
using Mivra.Platform;

namespace Mivra.Platform.Tests.Web;

/// <summary>One stand-in platform on free loopback ports, shared by the web tests.</summary>
public sealed class StandInFixture : IAsyncLifetime
{
    public StandInPlatform Platform { get; private set; } = null!;
    public MivraApiClient Client { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    public async Task InitializeAsync()
    {
        Platform = await StandInPlatform.StartAsync(new StandInOptions());
        Client = new MivraApiClient(Platform.Settings);
        // Lets tests request relative paths; it must be set before the first request.
        Http.BaseAddress = Platform.HttpBase;
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Platform.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class StandInCollection : ICollectionFixture<StandInFixture>
{
    public const string Name = "stand-in platform";
}
