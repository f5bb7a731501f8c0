/*
 * Builds the player's setting rows on two screens that already exist and returns the components
 * made for them. The browsing list and the watching panel get the same quality and background rows
 * from one helper, each with its own PlayerSetting, and both read and write the same stored keys.
 * The watching panel also gets the sizing buttons, whose changes go straight to the given player.
 * ResolutionTypeManage sits on their group and restores the stored choice.
 */
using System.Numerics;
using Mivra.App.Filters;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Player;

/// <summary>The player's rows on the two settings screens.</summary>
public sealed record PlayerSettingsRows(PlayerSetting Browsing, PlayerSetting Watching, ResolutionTypeManage Sizing, IReadOnlyList<Toggle> SizingButtons);

/// <summary>
/// The player's settings: on the browsing settings screen and in the watching scene's settings panel, the
/// full-screen and mini qualities and playing in the background; in the watching panel also the three sizing
/// radio buttons (default, stretch, adapt) bound to the player.
/// </summary>
public static class PlayerSettingsBuilder
{
    /// <summary>
    /// The order is a contract: an item's position picks its handler in Attach and is the child
    /// index that ResolutionTypeManage matches with the stored 0, 1 or 2.
    /// </summary>
    public static readonly string[] SizingLabels = ["适应", "拉伸", "填充"];

    public static PlayerSettingsRows Attach(SettingsScreens screens, MivraPlayer player)
    {
        ArgumentNullException.ThrowIfNull(screens);
        ArgumentNullException.ThrowIfNull(player);
        var browsing = Settings(screens.BrowsingList, white: true);

        var watchingColumn = screens.DanmuOptions;
        var sizingRow = Row("Sizing", watchingColumn, "画面");
        AddImage(sizingRow, Surface);
        var area = ControlArea(sizingRow);
        var groupObj = Layout.Area("SizingGroup", area);
        var group = groupObj.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true; // a stored value outside the three leaves every button off
        // Same order as SizingLabels, so the button at index 2 runs the adapt handler; a label
        // added without a handler would run past this array's end.
        Action<bool>[] handlers = [player.ResolutionChange_default, player.ResolutionChange_stretch, player.ResolutionChange_adapt];
        var buttons = new List<Toggle>();
        for (int i = 0; i < SizingLabels.Length; i++)
        {
            var box = Layout.Column(SizingLabels[i], groupObj, i, SizingLabels.Length);
            box.transform.offsetMin = new Vector2(4, 0);
            box.transform.offsetMax = new Vector2(-4, 0);
            AddImage(box, Field);
            var mark = Layout.Area("Checkmark", box);
            var markImage = AddImage(mark, Brand, raycastTarget: false);
            Label("Label", box, SizingLabels[i], 22, Ink, TextAnchor.MiddleCenter);
            var toggle = box.AddComponent<Toggle>();
            toggle.graphic = markImage;
            toggle.SetIsOnWithoutNotify(false);
            toggle.group = group;
            toggle.onValueChanged.AddListener(handlers[i]);
            buttons.Add(toggle);
        }
        // Added once the buttons are children with their listeners: its Awake finds the stored
        // choice by child index and switches it on, which sizes the picture through the handler.
        var sizing = groupObj.AddComponent<ResolutionTypeManage>();
        var watching = Settings(watchingColumn, white: true);
        return new PlayerSettingsRows(browsing, watching, sizing, buttons);
    }

    private static PlayerSetting Settings(GameObject column, bool white)
    {
        var full = QualityRow(column, "FullScreenBitrate", "全屏画质", white);
        var mini = QualityRow(column, "MiniBitrate", "小窗画质", white);
        var backgroundRow = Row("PlayInBackground", column, "后台播放", captionWidth: 360);
        if (white) AddImage(backgroundRow, Surface);
        var toggle = CheckBox(backgroundRow);
        var setting = column.AddComponent<PlayerSetting>();
        setting.FullScreenDD = full;
        setting.MiniDD = mini;
        setting.PlayInBackgroundToggle = toggle;
        return setting;
    }

    private static Dropdown QualityRow(GameObject column, string name, string caption, bool white)
    {
        var row = Row(name, column, caption);
        if (white) AddImage(row, Surface);
        // The chosen item's index is what gets stored, so reordering QualityLabels would change
        // the meaning of saved choices.
        var dropdown = Dropdown.Create(ControlArea(row).transform, new Vector2(220, 48), PlayerSetting.QualityLabels);
        // With anchors and pivot all on the right middle, the zero position below puts the
        // dropdown's right edge on the control area's.
        dropdown.transform.anchorMin = dropdown.transform.anchorMax = dropdown.transform.pivot = new Vector2(1, 0.5f);
        dropdown.transform.anchoredPosition = Vector2.Zero;
        return dropdown;
    }
}
