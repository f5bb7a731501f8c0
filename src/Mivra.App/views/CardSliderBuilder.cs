using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>Builds the card slider in an area: the passed, top and coming stacks and the 400-unit-wide card template.</summary>
public static class CardSliderBuilder
{
    public const float CardWidth = 400;

    public static CardSliderManage Build(RectTransform area)
    {
        area.gameObject.AddComponent<RectMask>();
        // The slider keeps its presses (IKeepsPress): a drag that starts anywhere on it, also on the cards around the
        // top one, neither swipes the home page's tabs nor scrolls the page; the area takes the press to know it.
        area.gameObject.AddComponent<Image>().color = Color.clear;
        RectTransform Box(string name)
        {
            var t = new GameObject(name, area).transform;
            t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
            t.anchoredPosition = new Vector2(-40, 0);
            t.sizeDelta = new Vector2(CardWidth, 240);
            return t;
        }
        var down = Box("Down");
        var up = Box("Up");
        var top = Box("Top");
        top.gameObject.AddComponent<Image>().color = Color.clear; // the press lands here, over the cards around it
        var slider = area.gameObject.AddComponent<CardSliderManage>();
        slider.Top = top;
        slider.Up = up;
        slider.Down = down;
        slider.CardTemplate = new Template("Card", parent =>
        {
            var card = new GameObject("Card", parent);
            var t = card.transform;
            t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
            t.sizeDelta = new Vector2(CardWidth, 225);
            card.AddComponent<RawImage>().raycastTarget = false;
            return card;
        });
        var press = top.gameObject.AddComponent<CardSliderTopManage>();
        press.Slider = slider;
        return slider;
    }
}
