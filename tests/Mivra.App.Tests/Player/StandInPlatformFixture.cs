using Mivra.Platform;

namespace Mivra.App.Tests.Player;

/// <summary>One stand-in platform (web hosts only) on a free loopback port, shared by a test class.</summary>
public sealed class StandInPlatformFixture : IAsyncLifetime
{
    public StandInPlatform Platform { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Platform = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });

    public async Task DisposeAsync() => await Platform.DisposeAsync();
}
