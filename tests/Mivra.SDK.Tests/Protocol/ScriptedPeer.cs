/*
 * Plays the server side of a connection under a test's control and offers helpers for waiting on
 * the client. A test accepts a socket from ScriptedPeer, writes raw bytes to it directly, and
 * reads the client's output back as whole frames or watches for its close. Socket waits are
 * bounded by 10 seconds and Wait.Until by its own limit, so a silent client fails a test instead
 * of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mivra.SDK;

namespace Mivra.SDK.Tests.Protocol;

/// <summary>A loopback server whose every byte the test writes, to feed a real client exact input.</summary>
internal sealed class ScriptedPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number exists only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public ScriptedPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await _listener.AcceptSocketAsync(timeout.Token);
    }

    /// <summary>
    /// Collects exactly count bytes, since TCP may deliver them in smaller pieces. A single
    /// 10-second limit covers the whole read, and a count of 0 returns at once.
    /// </summary>
    public static async Task<byte[]> ReadExactlyAsync(Socket socket, int count)
    {
        var buffer = new byte[count];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        int got = 0;
        while (got < count)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, timeout.Token);
            if (n == 0) throw new EndOfStreamException($"peer closed after {got} of {count} bytes");
            got += n;
        }
        return buffer;
    }

    /// <summary>
    /// Reads the 12 header bytes, then the body and its closing zero byte. A body of 8 bytes takes
    /// a second read of 9; an empty one still takes 1.
    /// </summary>
    public static async Task<(FrameHeader Header, string Body)> ReadFrameAsync(Socket socket)
    {
        var header = DanmakuFrame.ReadHeader(await ReadExactlyAsync(socket, 12));
        var rest = await ReadExactlyAsync(socket, (int)header.BodyLength + 1);
        Assert.Equal(0, rest[^1]);
        return (header, Encoding.UTF8.GetString(rest, 0, rest.Length - 1));
    }

    /// <summary>True once the other side has closed (a read returns 0 or fails).</summary>
    public static async Task<bool> SeesCloseAsync(Socket socket)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            // Data that arrives before the close is thrown away.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            // A reset connection counts as closed too.
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Stops listening but does not close sockets already accepted; those belong to the tests.
    /// </summary>
    public void Dispose() => _listener.Stop();
}

internal static class Wait
{
    /// <summary>Waits for a condition that another thread makes true; fails after a generous bound.</summary>
    public static void Until(Func<bool> condition, string what, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // The deadline is looked at only after the condition has failed, so the condition is
            // tested at least once.
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for: " + what);
            Thread.Sleep(5);
        }
    }
}
