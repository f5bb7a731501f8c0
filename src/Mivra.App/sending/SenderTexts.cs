namespace Mivra.App.Sending;

/// <summary>What the senders show the user, and the log lines the Parts fix.</summary>
public static class SenderTexts
{
    public const string RepeatRunningOnQuit = "连发还没有发完，退出将停止连发";
    public const string CookiesUnusable = "登录信息已过期，请注销后再登录...";
    public const string LoginExpired = "账号登录信息已过期，需注销后重新登录。";
    public const string OtherDeviceReconnecting = "似乎账号在其他设备登录，重新连接中...";
    public const string CannotConnect = "多次连接后还是无法连接...";
    public const string DisconnectedReconnecting = "连接断开，似乎账号在其他设备登录，重新连接中...";
    /// <summary>The sending server refused the connection or could not be reached: the platform or the network is away.</summary>
    public const string ServerUnreachable = "无法连接弹幕发送服务器，正在重试...";

    public const string ReportNotConnected = "请先连接弹幕发送服务器，之后可进行举报操作！";
    public const string MuteNotConnected = "请先连接弹幕发送服务器，之后可进行禁言操作！";
    public const string Reported = "已成功举报此人:";
    public const string ReportFailed = "举报此人失败";
    public const string ReportLevelZero = "此账号0级特殊无法举报，现已加入屏蔽人列表";
    /// <summary>禁言 pressed before a duration was picked: nothing is asked of the server.</summary>
    public const string MuteNoDuration = "请先选择禁言时长";
    /// <summary>The server refused the mute (followed by the target's nickname and the server's code).</summary>
    public const string MuteRefused = "禁言失败:";

    /// <summary>How long a report's result stays: long enough to read a nickname, as the app's other toasts.</summary>
    public const float ReportResultSeconds = 3;

    /// <summary>Shown when the user sends, reports or mutes with no enabled account.</summary>
    public const string NoEnabledAccount = "还没有启用的账号，请先登录账号再发送弹幕";

    /// <summary>Enter pressed in the send input while the send button's cool-down covers it.</summary>
    public const string CoolingDown = "发送冷却中，请稍候再发";

    /// <summary>The single-account panel's own sender has no connection in this room.</summary>
    public const string PlainNotConnected = "单账号未连接：请先登录单账号，进入房间后即可发送";

    /// <summary>The send bar's repeat count is not a whole number from 1 to 99.</summary>
    public const string BadRepeatCount = "连发次数请填 1 到 99 之间的整数";

    public const string NoServerLog = "无法获取服务器地址";
    public const string NoCookieLog = "login Fail!!!!! No Cookie";
    public const string CookieErrorLog = "login Fail!!!!! Cookie Error";
    public const string ExpiredLog = "登录信息过期，需要再次登录";

    /// <summary>The "error" codes that mean the account's login is out of date: no reconnect helps.</summary>
    public static bool IsExpiredCode(string code) => code is "4202" or "59" or "51" or "4205";
}
