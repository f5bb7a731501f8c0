using Mivra.Engine;

namespace Mivra.App.Ui;

/// <summary>
/// The app's one palette. Every view takes its colours from here (the app imports this class statically
/// everywhere), so a colour is changed once and two screens never drift to two near-identical shades.
/// </summary>
public static class Theme
{
    /// <summary>The brand orange: the title bars, the selected tab, the audience figures, the main buttons.</summary>
    public static readonly Color Brand = new(1f, 0.478f, 0.102f);

    /// <summary>Text on light surfaces.</summary>
    public static readonly Color Ink = new(0.13f, 0.13f, 0.16f);
    /// <summary>Quieter text: an unselected tag.</summary>
    public static readonly Color InkSoft = new(0.3f, 0.3f, 0.35f);
    /// <summary>Secondary text: hints, streamer names, placeholders.</summary>
    public static readonly Color Muted = new(0.5f, 0.5f, 0.55f);

    /// <summary>Cards, bars and panels.</summary>
    public static readonly Color Surface = Color.white;
    /// <summary>Text fields and quiet buttons on a surface.</summary>
    public static readonly Color Field = new(0.93f, 0.93f, 0.95f);
    /// <summary>Behind the browsing pages and lists.</summary>
    public static readonly Color Backdrop = new(0.96f, 0.96f, 0.97f);
    /// <summary>Behind the watching scene's picture.</summary>
    public static readonly Color WatchingBackground = Color.black;

    /// <summary>
    /// Dark panels over the picture (the settings sheet, the chat panel, the quiz, the statistics card, menus):
    /// opaque, as the bars are. Even at 0.92 the danmaku flying beneath showed faintly through the plate and the gaps
    /// between its rows, and a translucent card let them run right through its figures.
    /// </summary>
    public static readonly Color PanelDark = new(0.08f, 0.08f, 0.1f, 1f);
    /// <summary>The scrim behind a panel or the drawer.</summary>
    public static readonly Color Shade = new(0, 0, 0, 0.45f);
    /// <summary>
    /// Bars and buttons over the picture: opaque. The danmaku fly beneath them, and through a plate that let even a
    /// sixth of the picture through, a danmaku's dark outline and bright glyphs still read across the back arrow, the
    /// title and the rail's buttons, as if drawn over them.
    /// </summary>
    public static readonly Color OverlayBar = new(0, 0, 0, 1f);
    /// <summary>A mask over a button that still shows the button beneath (the send button's cool-down).</summary>
    public static readonly Color ButtonMask = new(0, 0, 0, 0.85f);

    /// <summary>The slide strip's dots: the current slide's and the others'.</summary>
    public static readonly Color SlideDotCurrent = new(1, 0, 0);
    public static readonly Color SlideDotOther = Color.white;
}
