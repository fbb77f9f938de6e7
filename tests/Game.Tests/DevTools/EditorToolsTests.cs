/*
 * Runs GenerateNeturalLUT both as a component, which writes a PNG into the host's data directory
 * when it is stepped, and through its static Build and FileName. A table of n steps is n² pixels
 * wide and n high, and its file is named after the width. Each test that may write a file has its
 * own temporary directory and removes it at the end.
 */
using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game.Tests.DevTools;

/// <summary>The colour-grading table generator.</summary>
[Collection("Game")]
public sealed class EditorToolsTests
{
    [Fact]
    public void Two_steps_write_a_4_by_2_table_named_4ll_with_its_corners()
    {
        var dir = Directory.CreateTempSubdirectory("zorq-lut-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data directory.
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir });
            var lut = new GameObject("lut").AddComponent<GenerateNeturalLUT>();
            lut.dims = 2;
            host.Step();
            Assert.Equal(Path.Combine(dir, "4ll.png"), lut.writtenPath);
            var image = ImageCodecs.TryDecodePNG(File.ReadAllBytes(lut.writtenPath!), out var error)!;
            Assert.Null(error);
            Assert.Equal((4, 2), (image.Width, image.Height));
            // rows of the file count from the top: the bottom-left pixel is in its last row
            Assert.Equal(Color.FromBytes(0, 255, 0, 255), image.GetPixel(0, 1));
            // Together the three pixels fix the layout: red rises along x within a tile, blue
            // rises from one tile to the next, and green is full in the file's last row and zero
            // in its first.
            Assert.Equal(Color.FromBytes(255, 0, 255, 255), image.GetPixel(3, 0));
            Assert.Equal(Color.FromBytes(255, 255, 0, 255), image.GetPixel(1, 1));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void Fewer_than_two_steps_are_refused_and_nothing_is_written(int dims)
    {
        // The component refuses quietly with a warning and leaves writtenPath null, while a direct
        // call to Build throws for the same value.
        var dir = Directory.CreateTempSubdirectory("zorq-lut-").FullName;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir });
            var lut = new GameObject("lut").AddComponent<GenerateNeturalLUT>();
            lut.dims = dims;
            host.Step();
            Assert.Null(lut.writtenPath);
            Assert.Empty(Directory.GetFiles(dir));
            Assert.True(host.Log.Contains("at least 2 steps", LogLevel.Warning));
            Assert.Throws<ArgumentOutOfRangeException>(() => GenerateNeturalLUT.Build(dims));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_default_table_is_1024_by_32_named_1024ll()
    {
        var image = GenerateNeturalLUT.Build(32);
        // 32 steps give 32 × 32 = 1024 columns and 32 rows.
        Assert.Equal((1024, 32), (image.Width, image.Height));
        Assert.Equal("1024ll.png", GenerateNeturalLUT.FileName(32));
    }
}
