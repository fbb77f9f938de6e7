/*
 * Checks how price rows become car records, how cars map to legacy names and numbers, and how
 * custom-skin pictures are stored and read. The catalogue tests feed hand-written rows through
 * Economy.WithCars into an EconomyWorld and read back the bound prices and records. The thumbnail
 * tests draw a small Checker image, write it through CarInfo or ImageCodecs, and read it with a
 * new CarInfo, so that the file and not a held picture is tested. HandMadePng and Crc build a PNG
 * byte by byte, which lets a test choose the row filter itself.
 */
using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game.Tests.EconomyRules;

/// <summary>Binding of the car catalogue, bad price rows, legacy names and the custom-skin thumbnails.</summary>
[Collection("Game")]
public sealed class CatalogueTests
{
    [Fact]
    public void Bad_price_rows_are_logged_and_kept_from_the_game_without_stopping_start_up()
    {
        // Each row has one kind of fault: an unknown car id, an unknown word among the challenges,
        // and a milestone that is not a number. Start-up must get through all three.
        using var w = new EconomyWorld(Economy.WithCars(
            Economy.CarRow("car_999", 1, "currency", currency: 5),
            Economy.CarRow("car_003", 2, "challenge", "currency", currency: 10, challenge: "radar_1,wrong,trial_2"),
            Economy.CarRow("car_004", 3, "meters", meters: 8000, milestones: "0.25,word,0.75")));

        Assert.Contains("CheckInput_ID wasn't found", w.Errors);
        Assert.Contains("ChallengeID wasn't found", w.Errors);
        // Unreadable entries keep their slot: the challenge list stays three long, filled with
        // none, and the milestone "word" becomes 0 between 0.25 and 0.75. Later positions
        // therefore do not shift.
        Assert.Equal([ChallengeID.radar_1, ChallengeID.none, ChallengeID.none], w.Car(CarID.car_003).carPrice!.challenge_list);
        Assert.Equal([0.25f, 0f, 0.75f], w.Car(CarID.car_004).carPrice!.milestone_meters!);
        // The unknown car's row became a car_000 record, which stays out of the game.
        Assert.DoesNotContain(w.Cars.GetOrderedActivesCarInfoList(), c => c.carID == CarID.car_000);
    }

    [Fact]
    public void Start_up_owns_car_001_and_owned_rows_and_gives_unset_colours_the_default()
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_006", 1, "currency", currency: 5, owned: true)));
        // The world adds car_000 to the catalogue itself. It gets a price but no persistent
        // record, so CarRecord must not be used on it.
        Assert.Null(w.Car(CarID.car_000).carPersistentData);
        Assert.NotNull(w.Car(CarID.car_000).carPrice);
        Assert.True(w.CarRecord(CarID.car_001).owned);
        Assert.True(w.CarRecord(CarID.car_006).owned);
        // This is the defaultCarPaintColor the world gives the cars it adds; a record without a
        // colour of its own takes it over.
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), w.CarRecord(CarID.car_006).carBodyColor);
        Assert.False(w.Car(CarID.car_006).oldCustomization);
    }

    /// <summary>
    /// Metres become whole kilometres or miles, rounded down: 25000 m is about 15.5 miles and shows
    /// as 15.
    /// </summary>
    [Theory]
    [InlineData(25000, UnitSystem.Metric, 25)]
    [InlineData(25000, UnitSystem.Imperial, 15)]
    [InlineData(0, UnitSystem.Metric, 0)]
    public void The_distance_to_unlock_is_shown_in_the_players_unit(int meters, UnitSystem units, int expected)
    {
        // With zero metres the row asks for currency instead, so the distance is read from a car
        // that has no distance requirement.
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_004", 1, meters > 0 ? "meters" : "currency", meters: meters, currency: 1)));
        w.PlayerRecord.units = units;
        Assert.Equal(expected, w.Car(CarID.car_004).carPrice!.GetDistanceToUnlock());
    }

    /// <summary>
    /// car_022 and none have no legacy name and fall back to their own enum name.
    /// </summary>
    [Theory]
    [InlineData(CarID.car_001, "Coche7")]
    [InlineData(CarID.car_003, "Coche54")]
    [InlineData(CarID.car_021, "Coche40")]
    [InlineData(CarID.car_022, "car_022")]
    [InlineData(CarID.none, "none")]
    public void Cars_are_named_for_analytics_by_their_legacy_names(CarID car, string name)
        => Assert.Equal(name, ManagerCarInfo.CarId_VUZ_to_Original_Enum(car));

    [Fact]
    public void Legacy_numbers_convert_both_ways()
    {
        Assert.Equal(CarID.car_003, ManagerCarInfo.CarId_Original_to_VUZ(54));
        Assert.Equal(24, ManagerCarInfo.CarId_VUZ_to_Original_Int(CarID.car_015));
    }

    // ---- custom-skin thumbnails ------------------------------------------------------------------------------

    private static PixelImage Checker(int width, int height)
    {
        // Blocks are 2 × 2 pixels: x = 0 and 1 are red in the first row, x = 2 and 3 are blue,
        // since 2 / 2 + 0 / 2 is odd. Halving the image thus leaves one pure colour per pixel.
        var image = new PixelImage(width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            image.SetPixel(x, y, (x / 2 + y / 2) % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1));
        return image;
    }

    [Fact]
    public void A_thumbnail_is_stored_as_png_and_read_back_at_half_size_once()
    {
        using var w = new EconomyWorld(Economy.WithCars());
        var shot = Checker(512, 256);
        w.Car(CarID.car_001).SetCustomSkinThumb(shot);
        string path = Path.Combine(w.DataDir, "CustomThumbs", "car_001_CUSTOM_SKIN.png");
        Assert.True(File.Exists(path));
        // The first four bytes of the PNG signature, which prove the file's format apart from its
        // extension.
        Assert.Equal([137, 80, 78, 71], File.ReadAllBytes(path).Take(4).Select(b => (int)b));

        // A new object has no picture in memory yet, so this read must come from the file.
        var fresh = new CarInfo { carID = CarID.car_001 };
        var thumb = fresh.GetCustomSkinThumb()!;
        Assert.Equal((256, 128), (thumb.Width, thumb.Height));
        // Each pixel of the half is one 2 × 2 block of the shot: the checker's blocks survive.
        Assert.Equal(new Color(1, 0, 0), thumb.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1), thumb.GetPixel(1, 0));

        // With the file gone, the same instance must come back, which shows that the first read is
        // kept.
        File.Delete(path);
        Assert.Same(thumb, fresh.GetCustomSkinThumb());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not a picture")]
    [InlineData("cut short")]
    [InlineData("bad checksum")]
    public void A_missing_empty_or_corrupt_thumbnail_reads_as_none(string kind)
    {
        using var w = new EconomyWorld(Economy.WithCars());
        var car = new CarInfo { carID = CarID.car_001 };
        var good = ImageCodecs.EncodeToPNG(Checker(8, 8));
        // Nothing has stored a picture in this world yet, so the folder has to be made before the
        // test writes its own bytes.
        Directory.CreateDirectory(Path.GetDirectoryName(car.thumbsPath)!);
        // For the bad checksum, byte 20 is the first byte of the image height: 8 signature bytes,
        // 4 of length, 4 of chunk type and 4 of width come before it. Flipping it leaves the
        // header's stored CRC wrong.
        byte[]? bytes = kind switch
        {
            "empty" => [],
            "not a picture" => "hello"u8.ToArray(),
            "cut short" => good[..(good.Length / 2)],
            "bad checksum" => good.Select((b, i) => i == 20 ? (byte)(b ^ 0xFF) : b).ToArray(),
            _ => null,
        };
        // The missing case leaves bytes null and writes no file.
        if (bytes != null) File.WriteAllBytes(car.thumbsPath, bytes);

        Assert.Null(car.GetCustomSkinThumb());
        // The warning is asserted for files with unreadable content; for a missing or empty file
        // the test asks just for null.
        if (kind is "not a picture" or "cut short" or "bad checksum")
            Assert.Contains(w.Warnings, m => m.Contains("is not a readable picture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_thumbnail_write_removes_only_that_file()
    {
        using var w = new EconomyWorld(Economy.WithCars());
        var other = new CarInfo { carID = CarID.car_002 };
        other.SetCustomSkinThumb(Checker(4, 4));
        var car = new CarInfo { carID = CarID.car_001 };
        // A folder where the picture's temporary file would go makes the write fail.
        Directory.CreateDirectory(car.thumbsPath + ".tmp");
        // Stands for an older picture at the final path. After the failed write it must be gone
        // too, while the file of car_002 next to it stays readable.
        File.WriteAllBytes(car.thumbsPath, [1, 2, 3]);

        car.SetCustomSkinThumb(Checker(4, 4));

        Assert.False(File.Exists(car.thumbsPath));
        Assert.True(File.Exists(other.thumbsPath));
        Assert.NotNull(new CarInfo { carID = CarID.car_002 }.GetCustomSkinThumb());
        Assert.Contains(w.Warnings, m => m.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_png_codec_reads_what_it_writes_and_filtered_rows()
    {
        var image = Checker(5, 3);
        // The four parts are whole 255ths (51, 102, 153, 204), so they survive as bytes, and the
        // alpha below 1 shows that transparency is kept.
        image.SetPixel(4, 2, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        var back = ImageCodecs.Png.Decode(ImageCodecs.EncodeToPNG(image));
        Assert.Equal(image.Rgba, back.Rgba);

        // A 2 × 1 RGB picture whose second row byte pattern uses the Sub filter.
        byte[] raw = [1, 10, 20, 30, 5, 5, 5];
        // Colour type 2 is RGB, three bytes a pixel. The leading 1 in the row names the Sub
        // filter, which stores each byte as the difference from the pixel to its left.
        var png = HandMadePng(2, 1, 2, raw);
        var decoded = ImageCodecs.Png.Decode(png);
        // The second pixel is 5 + 10, 5 + 20 and 5 + 30, hence 15, 25, 35. RGB has no alpha, so
        // the decoder fills in 255.
        Assert.Equal([10, 20, 30, 255, 15, 25, 35, 255], decoded.Rgba.Select(b => (int)b));
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked out bit by bit: it starts with all bits set, uses
    /// the reflected polynomial and inverts the result at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Wraps rows that are already filtered, so the caller must put the filter byte before each row
    /// and match the row length to the width and colour type.
    /// </summary>
    private static byte[] HandMadePng(int width, int height, byte colorType, byte[] filteredRows)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            ms.Write(len);
            // The checksum covers the type and the data but not the length, so these two are
            // joined before it is computed.
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc(td));
            ms.Write(len);
        }
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk("IHDR", header);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because it writes its last block and
        // checksum then. The last argument leaves z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(filteredRows);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }
}
