using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Views;
using Mivra.Engine;
using Mivra.Platform;

namespace Mivra.Bench.App;

/// <summary>
/// Texture binds of a window of covers, before and after batching: two room lists of the same first-level
/// category from the stand-in over loopback, one with the texture batcher and one without, drawn through the
/// recording renderer once every cover has arrived. Counts the distinct textures the covers are drawn from and the
/// binds a renderer needs for the covers taken in draw order (card backgrounds and labels between them are not counted).
/// </summary>
public static class CoverBindsLoad
{
    public static int Run(string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "mivra-cover-binds-" + Guid.NewGuid().ToString("N"));
        EngineServices.ResetForTests();
        Log.ConsoleEnabled = false;
        EngineServices.Start(dataDir);
        var standIn = StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false }).GetAwaiter().GetResult();
        foreach (var (key, value) in standIn.Settings) AppSettings.Override(key, value);
        var engine = new Mivra.Engine.Engine();
        Screen.SetSize(540, 4000); // tall enough that all 28 cards of the window are on screen
        try
        {
            var services = new GameObject("Services");
            services.AddComponent<ImageDownLoad>();
            var pool = new GameObject("Pool").AddComponent<ObjectsPool>();
            pool.PoolContentType = ObjectsPoolContentTypeEnum.RoomItemUI;
            pool.InitialCount = 0;
            pool.ItemTemplate = RoomCardBuilder.Template();

            var batched = List(engine, batching: true);
            var single = List(engine, batching: false);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!(Ready(batched, packed: true) && Ready(single, packed: false)))
            {
                if (DateTime.UtcNow > deadline) { Console.Error.WriteLine("the covers did not arrive in 60 s"); return 1; }
                engine.Frame(1 / 60f);
                Thread.Sleep(5);
            }
            engine.Run(2);
            foreach (var (name, root, other) in new[] { ("without batching", single.Root, batched.Root), ("with batching", batched.Root, single.Root) })
            {
                other.SetActive(false);
                root.SetActive(true);
                engine.Frame(1 / 60f);
                var recorder = new RecordingRenderer();
                engine.Render(recorder);
                var covers = recorder.Quads.Where(q => q.Texture is { } t && (t.name == "cover atlas" || (t.width == 320 && t.height == 180))).ToList();
                int binds = 0;
                Texture? last = null;
                foreach (var q in covers)
                {
                    if (!ReferenceEquals(q.Texture, last)) binds++;
                    last = q.Texture;
                }
                Console.WriteLine($"{name}: {covers.Count} covers drawn from {covers.Select(q => q.Texture).Distinct().Count()} texture(s), " +
                                  $"{binds} cover texture binds in draw order; {recorder.Quads.Count} quads and {recorder.Texts.Count} texts in all");
            }
            return 0;
        }
        finally
        {
            engine.Shutdown();
            standIn.DisposeAsync().AsTask().GetAwaiter().GetResult();
            EngineServices.Stop();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record ListUnderTest(GameObject Root, RoomsLoader Loader);

    private static ListUnderTest List(Mivra.Engine.Engine engine, bool batching)
    {
        var root = new GameObject(batching ? "Batched" : "Single");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var page = RollViewBuilder.SubPageTemplate().Instantiate(root.transform);
        var list = page.GetComponent<SmartScrollRect>()!;
        var loader = page.GetComponentInChildren<RoomsLoader>(includeInactive: true)!;
        if (!batching) list.TextureCombine = null;
        // The window of 28 fits the screen whole, so every cover is drawn.
        root.SetActive(true);
        engine.Frame(1 / 60f);
        loader.CateIdType = CateIdTypeEnum.Mix;
        loader.CateId = 1;
        list.LoadFirstWindow();
        return new ListUnderTest(root, loader);
    }

    private static bool Ready(ListUnderTest list, bool packed)
    {
        if (list.Loader.Count < 28) return false;
        for (int i = 0; i < 28; i++)
        {
            var slot = list.Loader.transform.GetChild(i).gameObject.GetComponent<RoomItemUI>()!.imgManage!;
            if (packed ? slot.Atlas == null : slot.OwnTexture == null) return false;
        }
        return true;
    }
}
