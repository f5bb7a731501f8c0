using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>The session is the live chat source the scene set-up hands the layout: its chat queue while logged in.</summary>
public sealed partial class DanmuCanvasManage : IChatMessageSource
{
    bool IChatMessageSource.IsReady => this.IsAlive() && connectReady;

    bool IChatMessageSource.TryTake(out ChatMessage? message) => concurrentQueue.TryDequeue(out message) && message != null;
}
