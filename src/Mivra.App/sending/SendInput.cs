using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>What a send takes from a send input: the text to say, or nothing when there is nothing to say.</summary>
internal static class SendInput
{
    /// <summary>
    /// The field's text, the field left empty; null when the text is empty or only white space: then nothing is
    /// sent, the text stays as typed and the field has the caret, so the user types on instead of an empty danmaku
    /// going out from every account.
    /// </summary>
    public static string? Take(InputField? input)
    {
        if (input == null) return null;
        string text = input.text;
        if (string.IsNullOrWhiteSpace(text))
        {
            input.ActivateInputField();
            return null;
        }
        input.text = "";
        input.history?.Add(text); // Up in the field brings it back
        return text;
    }

    /// <summary>Whether <paramref name="text"/> says something (not empty, not only white space).</summary>
    public static bool SaysSomething(string? text) => !string.IsNullOrWhiteSpace(text);
}
