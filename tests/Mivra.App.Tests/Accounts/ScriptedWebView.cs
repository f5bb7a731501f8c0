using Mivra.App.Accounts.Web;

namespace Mivra.App.Tests.Accounts;

/// <summary>A web view the test speaks for: it records what was asked and delivers the messages the test gives it.</summary>
internal sealed class ScriptedWebView : IWebView
{
    public static readonly List<ScriptedWebView> Made = new();

    public ScriptedWebView() => Made.Add(this);

    public List<string> Loads { get; } = new();
    public Dictionary<string, string> Headers { get; } = new();
    public Action<string>? OnLoaded { get; private set; }
    public Action<string>? OnError { get; private set; }
    public string? UserAgent { get; private set; }
    public bool Visible { get; private set; }
    public bool IsDisposed { get; private set; }

    public void Init(Action<string>? onScriptMessage, Action<string>? onError, Action<string>? onLoaded, string? userAgent)
    {
        OnError = onError;
        OnLoaded = onLoaded;
        UserAgent = userAgent;
    }

    public void SetMargins(int left, int top, int right, int bottom) { }
    public void SetVisibility(bool visible) => Visible = visible;
    public bool GetVisibility() => Visible;
    public void Load(string address) => Loads.Add(address);
    public void AddCustomHeader(string name, string value) => Headers[name] = value;
    public void Dispose() => IsDisposed = true;

    /// <summary>The page reports a message, as the main thread's callback would get it.</summary>
    public void Report(string message) => OnLoaded?.Invoke(message);
}
