/*
 * Checks a layer that hides other objects while it is open and brings back those that were
 * visible. What it hides depends on its settings: the siblings at lower indexes in sibling mode,
 * the listed objects in list mode, or its other siblings when that list is empty. The tests read
 * the siblings' own active flags after hiding and after closing. Because s1 is hidden from the
 * start, a restore that simply showed everything would fail.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class UITopTests : ShellTest
{
    private readonly GameObject _parent;
    private readonly GameObject[] _siblings;
    private readonly UITop _top;

    // Five siblings; the layer is at index 3 (between s2 and s3); s1 starts hidden.
    public UITopTests()
    {
        _parent = new GameObject("Page");
        _siblings = Enumerable.Range(0, 5).Select(i => Child(_parent, $"s{i}")).ToArray();
        var layerObj = Child(_parent, "Layer");
        layerObj.transform.SetSiblingIndex(3);
        // Starts inactive, so the later checks of activeSelf show that HideUnderUI itself opens
        // the layer.
        layerObj.SetActive(false);
        _top = layerObj.AddComponent<UITop>();
        _siblings[1].SetActive(false);
    }

    private bool[] States() => _siblings.Select(s => s.activeSelf).ToArray();

    [Fact]
    public void Sibling_mode_hides_what_lies_beneath_and_restores_exactly_what_was_visible()
    {
        _top.HideUnderUI();
        Assert.True(_top.gameObject.activeSelf);
        // s0 to s2 lie below the layer's index 3; s3 and s4 have moved up to indexes 4 and 5 and
        // stay as they were.
        Assert.Equal([false, false, false, true, true], States());

        _top.ReShowUnderUI();
        Assert.False(_top.gameObject.activeSelf);
        Assert.Equal([true, false, true, true, true], States());
    }

    [Fact]
    public void List_mode_hides_the_list_and_leaves_the_layer_shown_when_closed()
    {
        _top.SiblingIndexMode = false;
        // s1 is listed although it is already hidden, so closing must leave it hidden.
        _top.UnderUI.AddRange([_siblings[4], _siblings[1]]);
        _top.HideUnderUI();
        Assert.Equal([true, false, true, true, false], States());
        _top.ReShowUnderUI();
        Assert.True(_top.gameObject.activeSelf);
        Assert.Equal([true, false, true, true, true], States());
    }

    [Fact]
    public void Without_a_list_every_other_sibling_is_hidden()
    {
        _top.SiblingIndexMode = false;
        _top.HideUnderUI();
        Assert.Equal([false, false, false, false, false], States());
        Assert.True(_top.gameObject.activeSelf);
        _top.ReShowUnderUI();
        Assert.Equal([true, false, true, true, true], States());
    }

    [Fact]
    public void Hiding_twice_keeps_the_states_from_before_the_first_time()
    {
        _top.HideUnderUI();
        // By now everything beneath is hidden; if this call recorded the states afresh, closing
        // would have nothing to show again.
        _top.HideUnderUI();
        _top.ReShowUnderUI();
        Assert.Equal([true, false, true, true, true], States());
    }

    [Fact]
    public void A_layer_set_to_hide_at_start_does_so_on_its_first_frame()
    {
        var layer = Child(_parent, "StartLayer"); // last sibling: everything else lies beneath
        // Switched off before the component is added, so the flag below is set before the layer
        // first becomes active.
        layer.SetActive(false);
        var top = layer.AddComponent<UITop>();
        top.HideUnderUIByStart = true;
        layer.SetActive(true);
        Engine.Frame(0.016f);
        Assert.All(_siblings, s => Assert.False(s.activeSelf));
    }
}
