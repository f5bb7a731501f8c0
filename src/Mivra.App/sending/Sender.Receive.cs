using Mivra.App.Danmaku;
using Mivra.Engine;
using Mivra.SDK;

namespace Mivra.App.Sending;

public sealed partial class Sender
{
    /// <summary>Every record of this sender's connection, on its receive thread; only values are stored here.</summary>
    private void OnMsg(MivraClient client, BaseMessage record)
    {
        try
        {
            switch (record.type)
            {
                case "error":
                    OnServerError(client, record);
                    break;
                case "loginres":
                    int named = record.GetValue("userid", 0);
                    Volatile.Write(ref _selfUid, named != 0 ? named : _link.UseridInt);
                    OnMain(() =>
                    {
                        _backoff.Reset();
                        HideMask();
                    });
                    break;
                case "setmsggroup":
                    Volatile.Write(ref _gid, new SetMsgGroupMessage(record).gid);
                    break;
                case "chatres":
                    _coolDown.Arrived(new ChatMessageRes(record).cd);
                    break;
                case "chatmsgrep":
                    OnReportResult(new ChatmsgrepRet(record));
                    break;
                case "newblackres":
                    OnMuteResult(record);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception("a sender's receive handling", e);
            OnMain(() => FullReconnect(client));
        }
        FeedQuizWatcher(record);
    }

    private void OnServerError(MivraClient client, BaseMessage record)
    {
        if (!record.ContainsKey("code"))
        {
            // Nothing says what went wrong: start over with a new connection and a new login.
            OnMain(() => FullReconnect(client));
            return;
        }
        string code = record.GetValue("code", "");
        if (SenderTexts.IsExpiredCode(code)) OnMain(() => ShowMask(SenderTexts.LoginExpired));
        else OnMain(() => QuickReconnect(client));
    }

    private static void FeedQuizWatcher(BaseMessage record)
    {
        var quiz = DanmuCanvasManage.QuizWatcher;
        if (quiz == null) return;
        try
        {
            quiz.rquizilnProc(record);
        }
        catch (Exception e)
        {
            Log.Exception("quiz watcher (rquiziln) from a sender", e);
        }
    }

    /// <summary>A failure the connection reported, on the worker that hit it.</summary>
    private void OnClientError(MivraClient client, ExceptionEventArgs e)
    {
        Log.Warning($"a sender's connection failed ({(e.State is { Length: > 0 } ? e.State + ", " : "")}{e.Error.GetType().Name}: {e.Error.Message})");
        bool unreachable = Unreachable(e.Error);
        OnMain(() => FullReconnect(client, unreachable));
    }

    /// <summary>
    /// The server could not be reached at all (refused, no route, timed out, no such host): the platform or the
    /// network is away, which the mask says as it is, rather than guessing at a login on another device.
    /// </summary>
    internal static bool Unreachable(Exception error)
    {
        for (var e = error; e != null; e = e.InnerException)
            if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused
                    or System.Net.Sockets.SocketError.HostUnreachable or System.Net.Sockets.SocketError.NetworkUnreachable
                    or System.Net.Sockets.SocketError.TimedOut or System.Net.Sockets.SocketError.HostNotFound
                    or System.Net.Sockets.SocketError.NetworkDown })
                return true;
        return false;
    }

    /// <summary>
    /// The same connection again with the same login request (main thread), after the full reconnect's pause: a
    /// server that answers every login with an error sees the attempts spread out (1 s doubling to 30 s) instead of
    /// one each second. Only one receive loop ever reads the connection: the client ends the old socket's loops
    /// before the new socket's start.
    /// </summary>
    private void QuickReconnect(MivraClient client)
    {
        if (!ReferenceEquals(client, cc) || _reconnectPending) return;
        ShowMask(SenderTexts.OtherDeviceReconnecting);
        double pause = _backoff.NextDelay();
        Log.Info($"a sender reconnects quickly in {pause:0.#} s (attempt {_backoff.Attempts})");
        _link.QuickReconnect(client, TimeSpan.FromSeconds(pause), TimeSpan.FromSeconds(LoginDelaySeconds),
            () => OnMain(() => ShowMask(SenderTexts.CannotConnect)));
    }

    /// <summary>
    /// A new connection and a new login after a pause (main thread). The pause starts at 1 s and doubles up to
    /// 30 s while attempts keep failing, so a dead server is not hammered; "loginres" resets it.
    /// </summary>
    private void FullReconnect(MivraClient client, bool unreachable = false)
    {
        if (!ReferenceEquals(client, cc) || _reconnectPending) return;
        _reconnectPending = true;
        FullReconnects++;
        ShowMask(unreachable ? SenderTexts.ServerUnreachable : SenderTexts.DisconnectedReconnecting);
        Disconnect();
        float pause = (float)_backoff.NextDelay();
        Log.Info($"a sender reconnects in {pause:0.#} s (attempt {_backoff.Attempts})");
        StartCoroutine(ReconnectAfter(pause));
    }

    private System.Collections.IEnumerator ReconnectAfter(float pause)
    {
        yield return new WaitForSecondsRealtime(pause);
        _reconnectPending = false;
        if (_destroyed) yield break;
        yield return Connect(roomid);
    }
}
