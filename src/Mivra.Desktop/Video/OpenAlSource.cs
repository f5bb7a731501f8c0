using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Mivra.Desktop.Video;

/// <summary>
/// Reads, from the sound library MonoGame plays through (OpenAL Soft), where a dynamic sound instance's source is:
/// how many buffers it has queued, how far into them it has played and the device's latency after that
/// (AL_SOFT_source_latency). MonoGame keeps the source's name to itself, so it is read from its field; without
/// it, or without the library's calls, <see cref="TryRead"/> says no and the caller falls back to counting buffers.
/// </summary>
internal static unsafe class OpenAlSource
{
    private const int AlSourceState = 0x1010, AlPlaying = 0x1012, AlBuffersQueued = 0x1015;
    private const int AlSecOffsetLatencySoft = 0x1201;

    private static readonly FieldInfo? SourceIdField = typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly FieldInfo? HasSourceField = typeof(SoundEffectInstance).GetField("HasSourceId", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    private static readonly delegate* unmanaged[Cdecl]<uint, int, int*, void> GetSourcei;
    private static readonly delegate* unmanaged[Cdecl]<uint, int, double*, void> GetSourcedvSoft;

    static OpenAlSource()
    {
        var library = Load();
        if (library == IntPtr.Zero) return;
        if (NativeLibrary.TryGetExport(library, "alGetSourcei", out var a)) GetSourcei = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)a;
        if (NativeLibrary.TryGetExport(library, "alGetSourcedvSOFT", out var b)) GetSourcedvSoft = (delegate* unmanaged[Cdecl]<uint, int, double*, void>)b;
    }

    public static bool Available => GetSourcei != null && GetSourcedvSoft != null && SourceIdField != null;

    /// <summary>
    /// The source's queued buffers, the seconds played into the first of them and the device's latency; false when
    /// the source is not playing or cannot be read. Read twice around the offset, so a buffer taken off the queue
    /// meanwhile (MonoGame does that on a thread of its own) is noticed and the reading discarded.
    /// </summary>
    public static bool TryRead(DynamicSoundEffectInstance instance, out int queued, out double offset, out double latency)
    {
        queued = 0;
        offset = latency = 0;
        if (!Available) return false;
        if (HasSourceField?.GetValue(instance) is false) return false;
        if (SourceIdField!.GetValue(instance) is not int id || id == 0) return false;
        uint source = (uint)id;
        int state = 0, before = 0, after = 0;
        var values = stackalloc double[2];
        GetSourcei(source, AlSourceState, &state);
        if (state != AlPlaying) return false;
        GetSourcei(source, AlBuffersQueued, &before);
        GetSourcedvSoft(source, AlSecOffsetLatencySoft, values);
        GetSourcei(source, AlBuffersQueued, &after);
        if (before != after || before <= 0) return false;
        queued = before;
        offset = values[0];
        latency = values[1];
        return double.IsFinite(offset) && double.IsFinite(latency) && offset >= 0 && latency >= 0;
    }

    private static IntPtr Load()
    {
        string file = OperatingSystem.IsWindows() ? "soft_oal.dll" : OperatingSystem.IsMacOS() ? "libopenal.dylib" : "libopenal.so";
        string rid = RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64", StringComparison.Ordinal) ? "linux-arm64"
            : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsWindows() ? "win-x64" : "linux-x64";
        // The copy MonoGame loaded: loading the same file again gives the same library, with its current context.
        foreach (var candidate in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file), file })
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
