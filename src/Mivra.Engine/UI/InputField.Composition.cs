namespace Mivra.Engine;

/// <summary>
/// An input method's pre-edit text in a focused field: shown at the caret, underlined, and not part of
/// <see cref="InputField.text"/> until the method commits it (it then arrives as typing, once). The field tells the
/// host where its caret stands, so the method's candidate window opens beside it.
/// </summary>
public partial class InputField
{
    private string _composition = "";
    private int _compositionCursor;

    /// <summary>Length of the pre-edit text shown at the caret (0 when none).</summary>
    public int compositionLength => _composition.Length;

    /// <summary>What the text label shows: the text, with the pre-edit text at the caret.</summary>
    internal string DisplayText => _composition.Length == 0 ? _text : _text.Insert(_caret, _composition);

    /// <summary>Where the caret is drawn in <see cref="DisplayText"/>: inside the pre-edit text where the method puts it.</summary>
    internal int DisplayCaret => _caret + Math.Clamp(_compositionCursor, 0, _composition.Length);

    /// <summary>The index in <see cref="DisplayText"/> of the text's index <paramref name="textIndex"/>.</summary>
    internal int DisplayIndexOf(int textIndex) => textIndex <= _caret ? textIndex : textIndex + _composition.Length;

    private void FollowComposition()
    {
        var (text, cursor) = (Input.compositionString, Input.compositionCursor);
        if (text != _composition || cursor != _compositionCursor)
        {
            _composition = text;
            _compositionCursor = cursor;
            UpdateDisplay();
        }
        ReportCaretToInputMethod();
    }

    private void EndComposition()
    {
        if (_composition.Length == 0) return;
        _composition = "";
        _compositionCursor = 0;
        UpdateDisplay();
    }

    private void ReportCaretToInputMethod()
    {
        var (foot, height) = CaretOnScreen();
        Input.State.TextInputCaret = new Rect(foot.X, foot.Y, caretWidth, height);
    }
}
