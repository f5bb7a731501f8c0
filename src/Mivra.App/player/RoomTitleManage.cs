using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The watching scene's title: the current room's name (or the recording a replay plays), set each time the scene
/// opens. A one-line label shows a name too long for it a little smaller (down to <see cref="MinFontSize"/>, so a
/// recording's name with its date and time fits) and, if it still does not fit, cut with "…"; again whenever its
/// width changes (the window turned to landscape), so it never runs under the buttons beside it.
/// </summary>
public sealed class RoomTitleManage : Component, ILogicLifeCycle
{
    /// <summary>The smallest size a long title is shown in before it is cut.</summary>
    public const int MinFontSize = 20;

    private string _name = "";
    private float _fittedWidth = float.NaN;
    private float _fontSize; // the label's own size, taken when it is first fitted

    /// <summary>The label; the one on this object when unset.</summary>
    public Text? Label { get; set; }

    public void OnActive()
    {
        // A room's name comes from the platform: shown as text, never read as markup.
        // A replay names its recording instead: the room last watched is not what plays.
        _name = Recording.ReplayPlayer.ReplayingTitle ?? RoomInfoManage.RoomEntity?.room_name ?? "";
        Show();
    }

    public void OnDeactive() { }

    protected override void LateUpdate()
    {
        if ((Label ?? GetComponent<Text>()) is { wrap: false } label && label.transform.rect.width != _fittedWidth) Show();
    }

    private void Show()
    {
        var label = Label ?? GetComponent<Text>();
        if (label == null) return;
        if (label.wrap)
        {
            label.text = RichText.Escape(_name);
            return;
        }
        _fittedWidth = label.transform.rect.width;
        if (_fontSize == 0) _fontSize = label.fontSize;
        label.fontSize = _fontSize;
        label.text = RichText.Escape(_name);
        while (label.preferredWidth > _fittedWidth && label.fontSize - 2 >= MinFontSize && _name.Length <= TextEllipsis.MaxCharacters)
            label.fontSize -= 2;
        TextEllipsis.Fit(label, _name, _fittedWidth);
    }
}
