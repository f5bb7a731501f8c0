using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// The named areas of the two logic scenes, so each subsystem adds its components to the right object without
/// editing the assembly. Add lifecycle objects to <see cref="PlayNeedManageObjects"/> /
/// <see cref="StartNeedManageObjects"/> (they are the scenes' live lists; insert before <see cref="PlayTail"/>
/// objects to be told before the status bar and the frame rate).
/// </summary>
public sealed record SceneRefs
{
    // A reset of the process's state forgets the scenes built last.
    static SceneRefs() => ProcessState.Resetting += () => Current = null;

    /// <summary>The scenes built last; null before <see cref="AppRoot.Build"/>.</summary>
    public static SceneRefs? Current { get; internal set; }

    /// <summary>Holds the always-active objects; the two logic scenes are roots of their own.</summary>
    public required GameObject App { get; init; }
    /// <summary>Always active: scene manager, key handler, F11.</summary>
    public required GameObject Services { get; init; }
    public required SceneObjectManage SceneManager { get; init; }
    public required MenuBtnListener Keys { get; init; }

    // ---- browsing scene ----
    public required LogicScene StartScene { get; init; }
    public required Canvas StartCanvas { get; init; }
    public required GameObject Header { get; init; }
    /// <summary>The full-page screens, one per bottom-navigation entry, in this order.</summary>
    public required GameObject Screens { get; init; }
    public required GameObject HomePage { get; init; }
    public required MainPageManage HomePages { get; init; }
    /// <summary>Where the home feeds' scrolling list goes.</summary>
    public required GameObject HomeContent { get; init; }
    public required GameObject CategoriesPage { get; init; }
    public required GameObject FollowsPage { get; init; }
    public required GameObject SettingsPage { get; init; }
    public required GameObject BottomNav { get; init; }
    /// <summary>Buttons of the bottom navigation: home, categories, follows, settings.</summary>
    public required IReadOnlyList<GameObject> BottomNavButtons { get; init; }
    /// <summary>The navigation drawer's object; <see cref="Drawer"/> is the drawer itself.</summary>
    public GameObject NavDrawer => Drawer.gameObject;
    public required NavigationDrawer Drawer { get; init; }
    /// <summary>The screen stack on <see cref="Screens"/>.</summary>
    public required ScreenStack ScreenStack { get; init; }
    public required GameObject WebViewCloseBtn { get; init; }
    public required GameObject QAPanel { get; init; }
    public required ProgressIndicatorManage Progress { get; init; }
    public required RenderChangingDetecter Detector { get; init; }
    public required CameraRenderManage CameraRender { get; init; }
    public List<GameObject> StartNeedManageObjects => StartScene.NeedManageObjects;
    /// <summary>The rolling category view on the categories screen.</summary>
    public Views.RollViewBuilder.Parts? CategoriesView { get; internal set; }
    /// <summary>The home page's slides, looks channel and card slider around the hot grid.</summary>
    public Views.HomePageBuilder.Parts? HomeView { get; internal set; }
    /// <summary>The "我的分类" panel with the user's category bar, opened from the drawer.</summary>
    public Views.CategoryBarPanelBuilder.Parts? CategoryBar { get; internal set; }
    /// <summary>The home page's room lookup panel.</summary>
    public RoomLookupPanel? Lookup { get; internal set; }
    /// <summary>The browsing navigation: bottom tab bar or left rail, by the window's shape.</summary>
    public Shell.BrowsingNavigation? Navigation { get; internal set; }
    /// <summary>The home page's tabs: the home feed, then one per configured category.</summary>
    public Views.FastTabViewBuilder.Parts? HomeTabs { get; internal set; }
    /// <summary>The "网站分类" panel (scraped category pages and the category history), opened from the drawer.</summary>
    public Views.WebCategoryPanelBuilder.Parts? WebCategories { get; internal set; }

    /// <summary>The drawer's "弹幕录制" panel (the recordings to replay).</summary>
    public Recording.RecordingsPanelBuilder.Parts? Recordings { get; internal set; }

    // ---- watching scene ----
    public required LogicScene PlayScene { get; init; }
    public required Canvas PlayCanvas { get; init; }
    /// <summary>The video picture, full size under everything else.</summary>
    public required GameObject VideoSurface { get; init; }
    /// <summary>The danmaku layer over the video.</summary>
    public required GameObject DanmakuArea { get; init; }
    public required GameObject ControlOverlay { get; init; }
    public required GameObject BackButton { get; init; }
    public required GameObject RoomTitle { get; init; }
    public required GameObject SettingsEntry { get; init; }
    public required TipsManage Tips { get; init; }
    public required StatusBarShow StatusBar { get; init; }
    public List<GameObject> PlayNeedManageObjects => PlayScene.NeedManageObjects;
    /// <summary>The objects told last in the watching scene (status bar, frame rate).</summary>
    public IReadOnlyList<GameObject> PlayTail => PlayScene.Tail;

    /// <summary>Inserts <paramref name="obj"/> into the watching scene's list before its tail.</summary>
    public void AddPlayLifeCycle(GameObject obj) => PlayScene.AddLifeCycle(obj);
}
