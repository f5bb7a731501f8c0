using Mivra.Common;
using Xunit;

namespace Mivra.SDK.Tests.Common;

public class HostProgramsTests
{
    /// <summary>Finds with a made-up environment and file system: only the files in <paramref name="files"/> exist.</summary>
    private static string? Find(HostProgram program, HostSystem system, string? path, string[] files, params (string Name, string Value)[] env)
    {
        var vars = env.ToDictionary(e => e.Name, e => e.Value);
        if (path != null) vars["PATH"] = path;
        return HostPrograms.Find(program, system, name => vars.GetValueOrDefault(name), files.Contains);
    }

    public static TheoryData<string, HostSystem, string?, string[], string?> Cases => new()
    {
        // Windows: ';' parts PATH (a ':' belongs to the drive), programs end in .exe, a quoted folder is unquoted.
        { "windows PATH", HostSystem.Windows, @"C:\Windows;""D:\Tools\ff mpeg\bin\"";C:\x", [@"D:\Tools\ff mpeg\bin\ffmpeg.exe"], @"D:\Tools\ff mpeg\bin\ffmpeg.exe" },
        { "windows usual place", HostSystem.Windows, @"C:\Windows", [@"C:\Program Files\ffmpeg\bin\ffmpeg.exe"], @"C:\Program Files\ffmpeg\bin\ffmpeg.exe" },
        { "windows without the .exe", HostSystem.Windows, @"C:\bin", [@"C:\bin\ffmpeg"], null },
        // macOS from the Finder: PATH lacks Homebrew's folder, the usual place has it.
        { "macOS Homebrew", HostSystem.MacOS, "/usr/bin:/bin:/usr/sbin:/sbin", ["/opt/homebrew/bin/ffmpeg"], "/opt/homebrew/bin/ffmpeg" },
        { "macOS PATH first", HostSystem.MacOS, "/usr/bin:/Users/a/bin", ["/Users/a/bin/ffmpeg", "/opt/homebrew/bin/ffmpeg"], "/Users/a/bin/ffmpeg" },
        // Linux: PATH only, a file elsewhere is not taken; an unset PATH is the system's default one.
        { "linux PATH", HostSystem.Linux, "/opt/x:/usr/bin", ["/usr/bin/ffmpeg"], "/usr/bin/ffmpeg" },
        { "linux off PATH", HostSystem.Linux, "/opt/x", ["/usr/local/bin/ffmpeg", "/opt/homebrew/bin/ffmpeg"], null },
        { "linux no PATH", HostSystem.Linux, null, ["/usr/bin/ffmpeg"], "/usr/bin/ffmpeg" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ffmpeg_is_found_on_PATH_then_in_the_systems_usual_places(string name, HostSystem system, string? path, string[] files, string? expected)
    {
        var found = Find(HostPrograms.Ffmpeg, system, path, files, ("ProgramFiles", @"C:\Program Files\"), ("LOCALAPPDATA", @"C:\Users\a\AppData\Local"));
        Assert.True(expected == found, $"{name}: expected {expected ?? "nothing"}, found {found ?? "nothing"}");
    }

    [Fact]
    public void A_place_under_an_unset_variable_is_skipped_and_every_name_of_a_program_is_tried()
    {
        // Without LOCALAPPDATA the per-user Chromium is not looked for as "\Chromium\...", a path from the drive's root.
        Assert.Null(Find(HostPrograms.Chromium, HostSystem.Windows, @"C:\Windows", [@"\Chromium\Application\chrome.exe"]));
        Assert.Equal(@"C:\Users\a\AppData\Local\Chromium\Application\chrome.exe",
            Find(HostPrograms.Chromium, HostSystem.Windows, @"C:\Windows", [@"C:\Users\a\AppData\Local\Chromium\Application\chrome.exe"], ("LOCALAPPDATA", @"C:\Users\a\AppData\Local")));
        Assert.Equal("/usr/bin/chromium-browser", Find(HostPrograms.Chromium, HostSystem.Linux, "/usr/bin", ["/usr/bin/chromium-browser"]));
        Assert.Equal("/Users/a/Applications/Chromium.app/Contents/MacOS/Chromium",
            Find(HostPrograms.Chromium, HostSystem.MacOS, "/usr/bin", ["/Users/a/Applications/Chromium.app/Contents/MacOS/Chromium"], ("HOME", "/Users/a/")));
    }

    [Theory]
    [InlineData(HostSystem.Linux, "软件包 espeak-ng（sudo apt-get install espeak-ng）")]
    [InlineData(HostSystem.MacOS, "espeak-ng（brew install espeak-ng）")]
    [InlineData(HostSystem.Windows, "espeak-ng（github.com/espeak-ng/espeak-ng），或把它所在的文件夹加入 PATH")]
    public void The_install_hint_names_what_each_system_installs_it_with(HostSystem system, string hint) =>
        Assert.Equal(hint, HostPrograms.InstallHint(HostPrograms.Espeak, system));
}
