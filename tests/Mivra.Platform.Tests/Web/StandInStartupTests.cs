using System.Net;
using Mivra.Api;

namespace Mivra.Platform.Tests.Web;

public class StandInStartupTests
{
    [Fact]
    public async Task Settings_point_every_host_kind_at_the_running_stand_in()
    {
        await using var platform = await StandInPlatform.StartAsync(new StandInOptions());

        Assert.Equal(
            ["AppApiV1Host", "AppApiV2Host", "OpenApiHost", "LegacyWebHost", "WebHost", "MessageHost", "ImageCdnHost", "DanmakuHost", "DanmakuPort", "SenderLoginKey", "StreamSignKey", "HotFeedToken", "HotFeedAuth"],
            platform.Settings.Keys);
        var origin = $"http://127.0.0.1:{platform.HttpBase.Port}";
        Assert.All(platform.Settings.Where(s => s.Key.EndsWith("Host") && s.Key != "DanmakuHost"),
            s => Assert.Matches($"^{Regex(origin)}/[a-z0-9]+$", s.Value));
        Assert.Equal(7, platform.Settings.Values.Where(v => v.StartsWith("http")).Distinct().Count());
        Assert.NotEqual(0, platform.HttpBase.Port);

        Assert.NotNull(platform.DanmakuEndPoint);
        Assert.Equal("127.0.0.1", platform.Settings["DanmakuHost"]);
        Assert.Equal(platform.DanmakuEndPoint.Port.ToString(), platform.Settings["DanmakuPort"]);
        using var danmaku = new System.Net.Sockets.TcpClient();
        await danmaku.ConnectAsync(IPAddress.Loopback, platform.DanmakuEndPoint.Port);

        var client = new MivraApiClient(platform.Settings);
        Assert.Equal(5, client.GetRoomAsync(5).data!.room_id);
    }

    [Fact]
    public async Task Two_stand_ins_on_port_zero_get_their_own_ports_and_stop_cleanly()
    {
        // Has no await using, because the test disposes it by hand; the second platform must
        // outlive it.
        var first = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });
        await using var second = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });
        Assert.NotEqual(first.HttpBase.Port, second.HttpBase.Port);
        Assert.Null(first.DanmakuEndPoint);
        Assert.Equal("", first.Settings["DanmakuPort"]);

        var port = first.HttpBase.Port;
        await first.DisposeAsync();
        await first.DisposeAsync(); // a second dispose is harmless

        using var http = new HttpClient();
        // The stopped platform's port must refuse connections while the second still answers, so
        // stopping one leaves the other alone.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{port}/openapi/api/RoomApi/game"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(second.HttpBase, "openapi/api/RoomApi/game"))).StatusCode);
    }

    [Fact]
    public async Task Only_loopback_addresses_are_accepted()
    {
        // IPAddress.Any would listen on every network interface. Each endpoint is tried by itself,
        // so both checks are proven separately.
        await Assert.ThrowsAsync<ArgumentException>(() =>
            StandInPlatform.StartAsync(new StandInOptions { HttpEndPoint = new IPEndPoint(IPAddress.Any, 0) }));
        await Assert.ThrowsAsync<ArgumentException>(() =>
            StandInPlatform.StartAsync(new StandInOptions { DanmakuEndPoint = new IPEndPoint(IPAddress.Any, 0) }));
    }

    [Fact]
    public async Task A_busy_port_fails_the_start_with_a_clear_error()
    {
        await using var taken = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });
        // The first platform holds its port until the test ends. Recording the exception allows
        // checks on both its exact type and its message, which must name the port.
        var error = await Record.ExceptionAsync(() => StandInPlatform.StartAsync(new StandInOptions
        {
            HttpEndPoint = new IPEndPoint(IPAddress.Loopback, taken.HttpBase.Port),
            StartDanmaku = false,
        }));
        Assert.IsType<IOException>(error);
        Assert.Contains(taken.HttpBase.Port.ToString(), error.Message);
    }

    [Fact]
    public async Task The_standalone_stand_in_on_a_busy_port_prints_one_clear_line_and_exits_2()
    {
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Mivra.Platform.dll"), "--http", $"127.0.0.1:{port}" },
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains($"cannot start: Failed to bind to address http://127.0.0.1:{port}: address already in use.", await stderr);
        Assert.DoesNotContain("   at ", await stderr + await stdout);
        Assert.DoesNotContain("Exception", await stdout);
    }

    [Fact]
    public async Task The_standalone_stand_in_keeps_its_keys_off_the_console_and_writes_them_to_an_owner_only_file()
    {
        var folder = Directory.CreateTempSubdirectory("mivra-standin-settings-");
        var file = Path.Combine(folder.FullName, "settings.json");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Mivra.Platform.dll"), "--settings-file", file },
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        var console = new System.Text.StringBuilder();
        try
        {
            while (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
            {
                console.AppendLine(line);
                if (line.StartsWith("Client settings written to", StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        var written = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.False(string.IsNullOrEmpty(written["Platform"]));
        foreach (var key in new[] { "SenderLoginKey", "StreamSignKey" })
        {
            Assert.False(string.IsNullOrEmpty(written[key]));
            Assert.DoesNotContain(written[key], console.ToString());
            Assert.Contains($"{key} = (secret; in {file})", console.ToString());
        }
        Assert.Contains($"WebHost = {written["WebHost"]}", console.ToString());
        folder.Delete(recursive: true);
    }

    /// <summary>
    /// Escapes the dots of the origin so that they match only dots. The method's name hides the
    /// class Regex here, hence the full name.
    /// </summary>
    private static string Regex(string text) => System.Text.RegularExpressions.Regex.Escape(text);
}
