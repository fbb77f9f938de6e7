/*
 * Damages valid record files at random and checks that the reader answers with true or false and
 * never with an exception. Each round picks a sample, serializes it, mutates either the plain
 * stream or the encrypted bytes, and writes the result under the name the matching record looks
 * for. A successful read must give the right type and no logged error; a refused one must log
 * exactly one. Fixed seeds make a failing run repeatable.
 */
namespace Zorq.Game.Tests.Persistence;

/// <summary>Seeded, bounded fuzzing of the record reader: no mutated file may throw out of it.</summary>
[Collection("Game")]
public class MutatedFileTests
{
    private enum Mutation { FlipBits, Truncate, Append, OverwriteRun }

    /// <summary>
    /// With true the damage is done before encryption, so it gets past the cipher and reaches the
    /// stream parser. With false the encrypted bytes are damaged, which tests the decryption step
    /// first.
    /// </summary>
    [Theory]
    [InlineData(false, 1500, 20240501)]
    [InlineData(true, 1500, 20240502)]
    public void Mutated_record_files_never_throw_out_of_the_reader(bool mutatePlainStream, int count, int seed)
    {
        using var w = new PersistenceWorld();
        var rng = new Random(seed);
        var seeds = Samples.All().ToArray();
        int loaded = 0, failed = 0;

        for (int i = 0; i < count; i++)
        {
            var sample = seeds[rng.Next(seeds.Length)];
            byte[] plain = StoredDataCodec.Serialize(sample);
            byte[] file = mutatePlainStream
                ? RecordCipher.Encrypt(Mutate(plain, rng))
                : Mutate(RecordCipher.Encrypt(plain), rng);

            var record = RecordFor(sample);
            // This must build the same name that GetDataFromFile looks for; otherwise the file
            // would just be missing and the mutation untested.
            string fileName = Path.Combine(w.DataDir, record.genericDAO!.GetType().Name + "_" + FileId(record) + ".txt");
            File.WriteAllBytes(fileName, file);
            // The list gathers failures across reads, so it is emptied each round for the Single
            // and Empty checks to concern this file only.
            w.Save.errorsLoadingSaveData.Clear();

            bool ok = record.GetDataFromFile(); // must not throw
            // Success is allowed, because a mutation may only alter a stored value or even put
            // back the same bytes.
            if (ok)
            {
                loaded++;
                Assert.IsType(sample.GetType(), record.genericDAO);
                Assert.Empty(w.Save.errorsLoadingSaveData);
            }
            else
            {
                failed++;
                Assert.Single(w.Save.errorsLoadingSaveData);
            }
            File.Delete(fileName);
        }
        Assert.Equal(count, loaded + failed);
        // For 1500 rounds at least 751 must be refused, which guards against a run in which the
        // damage hardly reaches the reader.
        Assert.True(failed > count / 2, $"most mutations are refused ({failed} of {count})");
    }

    private static byte[] Mutate(byte[] input, Random rng)
    {
        var b = (byte[])input.Clone();
        // The 4 equals the number of Mutation members, and OverwriteRun is handled by the default
        // branch; a new member needs both a higher bound and its own case.
        switch ((Mutation)rng.Next(4))
        {
            case Mutation.FlipBits:
                int flips = rng.Next(1, 4);
                for (int i = 0; i < flips; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case Mutation.Truncate:
                // The new length runs from 0 to one less than the old, so the file always shrinks
                // and may become empty.
                return b[..rng.Next(0, b.Length)];
            case Mutation.Append:
                var extra = new byte[rng.Next(1, 40)];
                rng.NextBytes(extra);
                return [.. b, .. extra];
            default:
                // The run is 1 to 8 bytes, cut at the end of the array: at index 97 of 100 a run
                // of 8 becomes 3.
                int at = rng.Next(b.Length), len = Math.Min(rng.Next(1, 9), b.Length - at);
                for (int i = 0; i < len; i++) b[at + i] = (byte)rng.Next(256);
                return b;
        }
    }

    /// <summary>
    /// Makes the empty record that would own the sample, with the same id. A sample type not listed
    /// here throws, so a new DAO among the samples needs a line here.
    /// </summary>
    private static Data_Persistent RecordFor(DAO sample) => sample switch
    {
        PlayerInfo_DAO => new PlayerInfo_Persistent(),
        DAO_ApplicationData => new ApplicationData_Persistent(),
        CarInfo_DAO c => new CarInfo_Persistent((int)c.carID),
        Blueprint_DAO b => new Blueprint_Persistent((int)b.blueprint),
        ChallengeInfo_DAO c => new ChallengeInfo_Persistent((int)c.challengeID),
        Series_DAO s => new Series_Persistent(s.serieID),
        Inapps_DAO => new Inapps_Persistent(),
        DailyRewardInfo_DAO d => new DailyRewardsInfo_Persistent(d.rewardID),
        DistanceRewardInfo_DAO => new DistanceRewardsInfo_Persistent(),
        TimeReward_DAO => new TimeRewardsInfo_Persistent(),
        _ => throw new ArgumentException(sample.GetType().Name),
    };

    /// <summary>
    /// Gives the id part of the file name: the enum member's name for cars, blueprints and
    /// challenges, the number for series and daily rewards, and nothing for single records, whose
    /// names then end in an underscore, as in PlayerInfo_DAO_.txt.
    /// </summary>
    private static string FileId(Data_Persistent r) => r switch
    {
        CarInfo_Persistent => ((CarID)r.enum_intValue).ToString(),
        Blueprint_Persistent => ((Blueprint_Persistent.BlueprintID_Save)r.enum_intValue).ToString(),
        ChallengeInfo_Persistent => ((ChallengeID)r.enum_intValue).ToString(),
        Series_Persistent or DailyRewardsInfo_Persistent => r.enum_intValue.ToString(),
        _ => "",
    };
}
