namespace Mivra.App.Sending;

/// <summary>
/// The custom analytics events of sending and moderation ("SendDM", "JuBaoDM") with their parameters. The
/// analytics service subscribes; with none, events go nowhere. Parameters never carry cookies.
/// </summary>
public static class SendingAnalytics
{
    public static event Action<string, IReadOnlyDictionary<string, object>>? CustomEvent;

    internal static void Record(string name, params (string Key, object Value)[] parameters)
    {
        var handler = CustomEvent;
        if (handler == null) return;
        var dict = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in parameters) dict[k] = v;
        try
        {
            handler(name, dict);
        }
        catch (Exception e)
        {
            Mivra.Engine.Log.Exception("analytics event " + name, e);
        }
    }

    internal static void ResetForTests() => CustomEvent = null;
}
