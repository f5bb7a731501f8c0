using System.Collections;
using Mivra.Api;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The browsing page's room lookup panel: the user types a room id or name, the panel asks the open API, then shows
/// the cover, the live colour, the name and the audience with a join button. It sits on the object that carries the
/// room search input. The lookup's answer arrives on a worker thread; the display follows it on the main thread one
/// frame later, through the change flag.
/// </summary>
public partial class RoomInfoManage : Component
{
    public const int LookupFrameRate = 60;
    public const int IdleFrameRate = 10;
    public const float NoticeSeconds = 2f;

    /// <summary>A failure's notice stays longer than "not found": it asks the user to do something.</summary>
    public const float FailureNoticeSeconds = 3f;

    private RoomLookup? _lookup;
    private Texture? _cover;
    private int _coverGeneration;

    public static RoomInfoManage? Instance { get; private set; }

    // ---- scene references ----
    public GameObject? LoadingIcon { get; set; }
    public GameObject? JoinRoomBtn { get; set; }
    public GameObject? ClearBtn { get; set; }
    public Image? RoomImg { get; set; }
    public Image? RoomStatus { get; set; }
    public Text? RoomName { get; set; }
    public Text? RoomOnlineCount { get; set; }

    /// <summary>The card holding the cover, name and join button: shown only while there is a room to show.</summary>
    public GameObject? ResultCard { get; set; }

    /// <summary>The room search input; the one on this object when unset.</summary>
    public InputField? SearchInput { get; set; }

    public Color LiveColor { get; set; } = Color.green;
    public Color OffAirColor { get; set; } = Color.red;

    // ---- state ----
    /// <summary>The open-API client the lookups use; null when the host settings are unusable.</summary>
    public MivraApiClient? apiClient { get; private set; }

    /// <summary>The spinner's running tween, or none.</summary>
    public Tween? t { get; private set; }

    public LoadingStateEnum loadingState => Lookup.State;

    /// <summary>Raised whenever the state is written; the display takes it once per frame.</summary>
    public bool loadingStateChangeTrigger => Lookup.Changed;

    public CancellationTokenSource cts => Lookup.Cts;
    public CancellationToken ct => cts.Token;

    /// <summary>The running (or last) lookup, including the step that writes the result.</summary>
    public Task? RoomEntityTask => Lookup.RoomEntityTask;

    private RoomLookup Lookup => _lookup ??= new RoomLookup(apiClient ??= CreateClient());

    private InputField? Input => SearchInput ?? GetComponent<InputField>();

    protected override void Awake()
    {
        Instance = this;
        _ = Lookup;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _lookup?.Cancel();
        StopSpinner();
        _coverGeneration++;
        if (RoomImg != null && _cover != null && RoomImg.sprite?.texture == _cover) RoomImg.sprite = null;
        _cover?.Dispose();
        _cover = null;
    }

    private static MivraApiClient? CreateClient()
    {
        try
        {
            return new MivraApiClient(AppSettings.Get(MivraApiClient.OpenApiHostKey), AppSettings.Get(MivraApiClient.AppApiV1HostKey));
        }
        catch (ArgumentException e)
        {
            Log.Error($"room lookup is unavailable: {e.Message}");
            return null;
        }
    }

    // ---- operations ----

    /// <summary>Starts a lookup of the typed text (a room id, else a room name); empty text clears the panel.</summary>
    public void InitialRoomInfo(string roomIdOrName)
    {
        roomIdOrName ??= "";
        if (roomIdOrName.Length == 0)
        {
            if (ClearBtn != null) ClearBtn.SetActive(false);
            ClearInput();
            return;
        }
        if (ClearBtn != null) ClearBtn.SetActive(true);
        // The list goes away while the lookup runs; the text joins it only once a room was found for it.
        var history = HistorySearchManage.Instance;
        if (history.IsAlive()) history!.Hide();
        Lookup.Start(roomIdOrName);
    }

    /// <summary>Back to ready; the history list shows again while the search field has the keyboard and the list holds anything.</summary>
    public void ClearInput()
    {
        Lookup.Clear();
        var history = HistorySearchManage.Instance;
        if (history.IsAlive()) history!.ShowWhileTyping();
    }

    /// <summary>The clear button: empties the input as well, so the box and the panel agree.</summary>
    public void OnClearClicked()
    {
        SetInputText("");
        InitialRoomInfo("");
    }

    /// <summary>
    /// The user edited the search text: a result or a running lookup for the old text goes away, so the card never
    /// shows a room for a text that is no longer there. The clear button follows whether there is text.
    /// </summary>
    public void OnInputChanged(string text)
    {
        text ??= "";
        if (ClearBtn != null) ClearBtn.SetActive(text.Length > 0);
        if (loadingState != LoadingStateEnum.ready || (ResultCard.IsAlive() && ResultCard!.activeSelf)) ClearInput();
    }

    /// <summary>The search button: looks up what the input holds, as Enter does.</summary>
    public void OnSearchClicked() => InitialRoomInfo(Input?.text ?? "");

    /// <summary>Puts text into the search input without submitting it.</summary>
    public void SetInputText(string text)
    {
        var input = Input;
        if (input != null) input.SetTextWithoutNotify(text ?? "");
    }

    // ---- display, main thread ----

    protected override void Update()
    {
        if (_lookup == null || !_lookup.TryTakeChange(out var state, out var notice, out var found)) return;
        // "Not found" and a failed request are told in the window, not only in the log; a failure in the error style.
        if (notice == RoomLookup.NotFoundMessage) Toasts.Show(notice, NoticeSeconds);
        else if (notice != null) Toasts.ShowError(notice, FailureNoticeSeconds);
        // Only a text that found its room is worth offering again: a failed one is not kept.
        if (found != null && HistorySearchManage.Instance is { } history && history.IsAlive()) history.AddHistoryItem(found);
        switch (state)
        {
            case LoadingStateEnum.ready: ShowReady(); break;
            case LoadingStateEnum.start: ShowStart(); break;
            default: ShowFinish(found != null); break;
        }
    }

    private void ShowReady()
    {
        StopSpinner();
        SetActive(LoadingIcon, false);
        SetActive(JoinRoomBtn, false);
        if (RoomImg != null) RoomImg.gameObject.SetActive(false);
        if (RoomName != null) RoomName.text = "";
        SetActive(ResultCard, false);
    }

    private void ShowStart()
    {
        SetActive(LoadingIcon, true);
        SetActive(JoinRoomBtn, false);
        SetActive(ResultCard, false);
        Application.targetFrameRate = LookupFrameRate;
        StopSpinner();
        StartSpinner();
    }

    /// <param name="found">Whether the lookup found its room; when it failed the current room is an older one.</param>
    private void ShowFinish(bool found)
    {
        SetActive(LoadingIcon, false);
        StopSpinner();
        Application.targetFrameRate = IdleFrameRate;
        // A failed request leaves the current room as it was: an earlier lookup's, or one a room card set. Its card
        // under the text just typed would offer to join a room the user did not ask for, so nothing is shown; the
        // notice says what happened and the search button (or Enter) asks again.
        var room = found ? RoomInfoManage.RoomEntity : null;
        SetActive(JoinRoomBtn, room != null);
        SetActive(ResultCard, room != null);
        if (RoomImg != null) RoomImg.gameObject.SetActive(room != null);
        if (RoomStatus != null) RoomStatus.color = room?.room_status == "1" ? LiveColor : OffAirColor;
        if (RoomOnlineCount != null) RoomOnlineCount.text = room == null ? "" : RoomOnlineText.Format(room.online);
        // The name comes from the platform: shown as text, never read as markup.
        if (RoomName != null) RoomName.text = RichText.Escape(room?.room_name ?? "");
        if (room != null && !string.IsNullOrEmpty(room.room_thumb)) StartCoroutine(LoadCover(room.room_thumb, ++_coverGeneration));
    }

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj.IsAlive()) obj!.SetActive(active);
    }

    private void StartSpinner()
    {
        if (!LoadingIcon.IsAlive()) return;
        // A steady turn: 90 degrees a second, each loop adding another 90 (from upright, so every second is alike).
        LoadingIcon!.transform.localRotation = 0;
        t = LoadingIcon.transform.DOLocalRotate(90f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    private void StopSpinner()
    {
        t?.Kill();
        t = null;
    }

    private IEnumerator LoadCover(string url, int generation)
    {
        var download = CoverDownload.FetchAsync(url);
        yield return new WaitForTask(download);
        if (!download.IsCompletedSuccessfully)
        {
            Log.Warning($"cover download failed: {download.Exception?.GetBaseException().Message}");
            yield break; // the cover keeps its previous picture
        }
        var texture = download.Result;
        if (generation != _coverGeneration || RoomImg == null)
        {
            texture.Dispose(); // a newer room's cover is on its way
            yield break;
        }
        var old = _cover;
        _cover = texture;
        RoomImg.sprite = Sprite.Whole(texture, "cover");
        RoomImg.color = Color.white;
        RoomImg.preserveAspect = true;
        old?.Dispose();
    }
}
