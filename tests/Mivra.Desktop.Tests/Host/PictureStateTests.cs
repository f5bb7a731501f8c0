/*
 * Compares PictureState.Now() before and after a change to a small scene built on a real engine.
 * The constructor builds one visible branch and one hidden branch and runs two frames, so that
 * each test starts from a settled picture. The theory makes one visible change per case and
 * expects a different state; the other test makes changes nobody can see and expects an equal one.
 */
using System.Numerics;
using Mivra.Desktop.Host;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Host;

/// <summary>
/// The host draws a frame again only when its picture state moved: every visible change must move it, and changes
/// nobody can see must not, or an idle scene would be drawn again for nothing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PictureStateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly Mivra.Engine.Engine _engine = new();
    private readonly Image _image;
    private readonly Text _label, _hiddenLabel;
    private readonly RawImage _picture;
    private readonly GameObject _shown, _hidden;

    public PictureStateTests()
    {
        // The screen size is shared static state, which the "window size" case changes, so it is
        // set again for each test.
        Screen.SetSize(540, 960);
        var root = new GameObject("canvas");
        root.AddComponent<Canvas>();
        _shown = new GameObject("shown", root.transform);
        _image = _shown.AddComponent<Image>();
        _label = new GameObject("label", _shown.transform).AddComponent<Text>();
        _label.text = "one";
        _picture = new GameObject("picture", _shown.transform).AddComponent<RawImage>();
        // Two by two pixels at four bytes each match the 16 bytes the "texture pixels" case
        // writes.
        _picture.texture = new Texture(2, 2);
        _hidden = new GameObject("hidden", root.transform);
        _hiddenLabel = new GameObject("hidden label", _hidden.transform).AddComponent<Text>();
        _hidden.SetActive(false);
        _engine.Run(2);
    }

    /// <summary>
    /// The engine is process-wide, so it is shut down before the next test builds its own.
    /// </summary>
    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Each name must have a case in the switch below: an unmatched one changes nothing, so its
    /// test fails.
    /// </summary>
    public static TheoryData<string> VisibleChanges => new()
    {
        "text", "colour", "move", "resize", "reorder", "texture pixels", "group opacity", "hide", "show hidden", "window size", "tween",
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void Every_visible_change_moves_the_state(string change)
    {
        var before = PictureState.Now();
        switch (change)
        {
            case "text": _label.text = "two"; break;
            case "colour": _image.color = Color.red; break;
            case "move": _image.transform.anchoredPosition += new Vector2(3, 0); break;
            case "resize": _image.transform.sizeDelta += new Vector2(0, 4); break;
            case "reorder": _label.transform.SetAsFirstSibling(); break;
            case "texture pixels": _picture.texture!.SetPixels(new byte[16]); break;
            case "group opacity": _shown.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            case "hide": _shown.SetActive(false); break;
            case "show hidden": _hidden.SetActive(true); break;
            case "window size": Screen.SetSize(900, 600); break;
            case "tween":
                _image.transform.DOAnchorPosX(50, 1f);
                _engine.Frame(0.1f);
                // The state is taken again once the tween is under way, so the comparison is
                // between 0.1 s and 0.2 s of a one-second move. It shows that a running tween
                // moves the state on a plain frame, with no call from the test.
                before = PictureState.Now();
                _engine.Frame(0.1f);
                break;
        }
        Assert.NotEqual(before, PictureState.Now());
    }

    [Fact]
    public void Changes_to_hidden_objects_and_idle_frames_leave_it_alone()
    {
        var before = PictureState.Now();
        // The text, colour and position set here each have a visible counterpart that must move
        // the state; only the inactive parent makes the difference.
        _hiddenLabel.text = "changed while hidden";
        _hiddenLabel.color = Color.red;
        _hiddenLabel.transform.anchoredPosition = new Vector2(10, 10);
        _engine.Run(30);
        _label.text = "one"; // the same text again
        Assert.Equal(before, PictureState.Now());
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    /// <summary>Tests that run an engine: it is process-wide, so they run one at a time, apart from the others.</summary>
    public const string Name = "engine";
}
