using System.Text;

namespace Zorq.Game.Tests.Cloud;

public class CloudBlobTests
{
    private static CloudCustomData Blob(int pairs)
    {
        var blob = new CloudCustomData();
        for (int i = 0; i < pairs; i++) blob.AddValue("Key_" + i, Enumerable.Range(0, 10 + i).Select(b => (byte)(b * 7 + i)).ToArray());
        return blob;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(33)]
    public void A_blob_reads_back_with_its_pairs_in_order(int pairs)
    {
        var blob = Blob(pairs);
        var back = CloudBlobCodec.Decode(CloudBlobCodec.Encode(blob));
        Assert.Equal(blob.cloudCustomDictionary.Select(p => p.key), back.cloudCustomDictionary.Select(p => p.key));
        for (int i = 0; i < pairs; i++) Assert.Equal(blob.cloudCustomDictionary[i].data, back.cloudCustomDictionary[i].data);
    }
}
