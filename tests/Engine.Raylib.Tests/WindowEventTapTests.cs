using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// The window's mouse-button and key handler setters are found in the shipped raylib library's symbol table where
/// its exports are, and a file that is not such a library gives nothing rather than a crash.
/// </summary>
public sealed class WindowEventTapTests
{
    [Fact]
    public void The_shipped_library_yields_both_handler_setters_and_raylibs_own_handlers()
    {
        if (!OperatingSystem.IsLinux()) return; // the setters are looked up only in the Linux library
        var hooks = WindowEventTap.FindHooks(out var why);
        Assert.True(hooks is not null, why);
        Assert.NotEqual(0, hooks.SetMouseButtonHandler);
        Assert.NotEqual(0, hooks.SetKeyHandler);
        Assert.NotEqual(0, hooks.RaylibMouseButtonHandler);
        Assert.NotEqual(0, hooks.RaylibKeyHandler);
        Assert.Equal(4, new[] { hooks.SetMouseButtonHandler, hooks.SetKeyHandler, hooks.RaylibMouseButtonHandler, hooks.RaylibKeyHandler }.Distinct().Count());
    }

    public static TheoryData<string, byte[]> NotLibraries => new()
    {
        { "empty", [] },
        { "text", "not a library\n"u8.ToArray() },
        { "a header and nothing after it", [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, .. new byte[56]] },
        { "a 32-bit header", [0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, 1, 0, .. new byte[56]] },
        { "section table past the end", Header(sectionsAt: 1 << 20, entrySize: 64, count: 30) },
        { "sections too small", Header(sectionsAt: 64, entrySize: 16, count: 2) },
        { "no full symbol table (a stripped library)", Header(sectionsAt: 64, entrySize: 64, count: 2) },
    };

    [Theory]
    [MemberData(nameof(NotLibraries))]
    public void A_file_that_is_not_a_full_library_gives_no_symbols(string name, byte[] bytes)
    {
        _ = name;
        var path = Path.Combine(Path.GetTempPath(), "zorq-elf-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try { Assert.Null(ElfSymbols.ReadFunctions(path, ["InitWindow"])); }
        finally { File.Delete(path); }
    }

    private static byte[] Header(long sectionsAt, int entrySize, int count)
    {
        var h = new byte[64 + entrySize * 2];
        h[0] = 0x7f; h[1] = (byte)'E'; h[2] = (byte)'L'; h[3] = (byte)'F'; h[4] = 2; h[5] = 1;
        BitConverter.TryWriteBytes(h.AsSpan(0x28), sectionsAt);
        BitConverter.TryWriteBytes(h.AsSpan(0x3A), (ushort)entrySize);
        BitConverter.TryWriteBytes(h.AsSpan(0x3C), (ushort)count);
        return h;
    }
}
