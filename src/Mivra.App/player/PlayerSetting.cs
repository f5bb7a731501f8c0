using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The player's choices on the settings screen: the stream quality for full-screen and for mini playback (the
/// dropdowns' item order is the quality index: 0 <c>middle</c>, 1 <c>middle2</c>, 2 the default stream) and
/// whether playback may go on in the background.
/// </summary>
public sealed class PlayerSetting : Component
{
    public const string FullScreenBitrateKey = "FullScreenBitrate";
    public const string MiniBitrateKey = "MiniBitrate";
    public const string PlayInBackgroundKey = "PlayInBackground";

    /// <summary>The dropdown items, in quality-index order.</summary>
    public static readonly string[] QualityLabels = ["高清", "流畅", "原画"];

    public Dropdown? FullScreenDD { get; set; }
    public Dropdown? MiniDD { get; set; }
    public Toggle? PlayInBackgroundToggle { get; set; }

    public static int GetBitrate(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

    protected override void Awake()
    {
        Bind(FullScreenDD, FullScreenBitrateKey, 2);
        Bind(MiniDD, MiniBitrateKey, 0);
        if (PlayInBackgroundToggle != null)
        {
            PlayInBackgroundToggle.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PlayInBackgroundKey, 1) == 1);
            PlayInBackgroundToggle.onValueChanged.AddListener(on => PlayerPrefs.SetInt(PlayInBackgroundKey, on ? 1 : 0));
        }
    }

    private static void Bind(Dropdown? dropdown, string key, int defaultValue)
    {
        if (dropdown == null) return;
        dropdown.SetValueWithoutNotify(GetBitrate(key, defaultValue));
        dropdown.onValueChanged.AddListener(i =>
        {
            dropdown.SetValueWithoutNotify(i);
            PlayerPrefs.SetInt(key, i);
        });
    }
}
