using System.Globalization;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The one level indicator of the app's volume: a volume key shows it with the new level, and every further press
/// updates the same indicator in place (a notice per press stacked up a column of them). It goes
/// <see cref="ShowSeconds"/> after the last change. Real time, so a paused clock does not keep it up.
/// </summary>
public sealed class VolumeIndicator : Component
{
    public const float ShowSeconds = 1.5f;
    public const string MutedText = "已静音";

    /// <summary>The shown part (the component stays on an always-active object).</summary>
    public GameObject? Box { get; set; }
    public Text? Label { get; set; }
    /// <summary>A filled image: its fill is the level.</summary>
    public Image? Fill { get; set; }

    private double _hideAt;

    /// <summary>The indicator of the scenes built last.</summary>
    public static VolumeIndicator? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool Shown => Box != null && Box.activeSelf;

    public static string TextFor(int level, int max) => level <= 0
        ? MutedText
        : "音量 " + level.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows <paramref name="level"/> of <paramref name="max"/> and starts the time to hide again.</summary>
    public void Show(int level, int max)
    {
        if (Label != null) Label.text = TextFor(level, max);
        if (Fill != null) Fill.fillAmount = max > 0 ? Math.Clamp(level / (float)max, 0f, 1f) : 0f;
        Box?.SetActive(true);
        _hideAt = Time.realtimeSinceStartupAsDouble + ShowSeconds;
    }

    protected override void Update()
    {
        if (Shown && Time.realtimeSinceStartupAsDouble >= _hideAt) Box!.SetActive(false);
    }
}
