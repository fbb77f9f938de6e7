using System.Runtime.InteropServices;
using Zorq.Engine;

namespace Zorq.Engine.Tests.UI;

public unsafe class UIAtlasWarmTests
{
    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, long* usage);

    /// <summary>Page faults the calling thread has taken so far (its minor faults); -1 off Linux.</summary>
    private static long ThreadFaults()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        long* usage = stackalloc long[18];
        return GetRusage(1 /* this thread */, usage) == 0 ? usage[8] : -1;
    }

    /// <summary>Writes a 256-row band of the first page, as a screen's glyphs would, and returns the faults it took.</summary>
    private static long FaultsOfWritingABand(UIAtlas atlas)
    {
        var band = new byte[UIAtlas.PageSize * 256 * 4];
        band.AsSpan().Fill(7);
        long before = ThreadFaults();
        atlas.WhitePage.Write(0, 1024, UIAtlas.PageSize, 256, band);
        return ThreadFaults() - before;
    }

    [Fact]
    public void Warming_leaves_what_is_written_and_spares_the_first_writes_their_faults()
    {
        var cold = new UIAtlas();
        var warmed = new UIAtlas();
        var before = warmed.WhitePage.RawData.ToArray();
        // warmed on another thread while this one writes into it: nothing written may be lost or changed
        var warming = new Thread(warmed.WarmFirstPage);
        warming.Start();
        var dots = new byte[64 * 64 * 4];
        dots.AsSpan().Fill(200);
        for (int i = 0; i < 16; i++) warmed.WhitePage.Write(i * 64, 512, 64, 64, dots);
        warming.Join();
        for (int i = 0; i < 16; i++) Assert.Equal(200, warmed.WhitePage.RawData[(512 * UIAtlas.PageSize + i * 64) * 4]);
        Assert.Equal(before.AsSpan(0, 512 * UIAtlas.PageSize * 4).ToArray(), warmed.WhitePage.RawData.AsSpan(0, 512 * UIAtlas.PageSize * 4).ToArray());

        long coldFaults = FaultsOfWritingABand(cold), warmFaults = FaultsOfWritingABand(warmed);
        int pages = UIAtlas.PageSize * 256 * 4 / 4096;
        // no per-thread fault count here, or the fresh atlas was given memory already in (recycled by the collector):
        // nothing to compare against
        if (coldFaults < pages / 2) return;
        Assert.True(warmFaults < pages / 10, $"writing a band of a warmed atlas still took {warmFaults} faults for {pages} pages (a fresh one {coldFaults})");
    }
}
