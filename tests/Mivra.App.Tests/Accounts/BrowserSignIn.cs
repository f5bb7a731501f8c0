using Mivra.App.Accounts.Chromium;
using Mivra.App.Accounts.Web;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>What a user does on the platform's login page, done to a Chromium web view's page.</summary>
internal static class BrowserSignIn
{
    /// <summary>Runs pages headless whatever the display (set before the first web view of a test).</summary>
    public static void UseHeadless() => AppSettings.Override(ChromiumBrowser.HeadlessSetting, "true");

    /// <summary>Waits until the view's page shows the login form, then types the name and password and submits.</summary>
    public static async Task SubmitAsync(IWebView view, string userName, string password, TimeSpan patience)
    {
        var chromium = (ChromiumWebView)view;
        var deadline = DateTime.UtcNow + patience;
        // A page just made may not have its main frame yet (its Url would throw): that is a page not yet loaded.
        while (chromium.Page?.MainFrame is not { } frame || frame.Url.Contains("about:blank", StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the login page did not open");
            await Task.Delay(50);
        }
        var page = chromium.Page;
        await page.WaitForSelectorAsync("#username", new PuppeteerSharp.WaitForSelectorOptions { Timeout = (int)patience.TotalMilliseconds });
        await page.EvaluateFunctionAsync("() => { document.getElementById('username').value = ''; }");
        await page.TypeAsync("#username", userName);
        await page.TypeAsync("#password", password);
        await page.ClickAsync("#submit");
    }
}
