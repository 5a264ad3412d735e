using System.Text;
using Lumenkey.Core;
using Lumenkey.Platform;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class BinaryFileStoreTests : GameTestBase
{
    [Fact]
    public void A_list_of_strings_round_trips_and_a_shorter_list_replaces_a_longer()
    {
        Assert.Null(GameStatic.GetListAllSongsFromServer());
        var list = new List<string> { "tutorial", "", "Đường Về", new string('x', 300) };
        GameStatic.SetListAllSongsFromServer(list);
        Assert.Equal(list, GameStatic.GetListAllSongsFromServer());

        GameStatic.SetListAllSongsFromServer(new List<string> { "one" });
        Assert.Equal(new[] { "one" }, GameStatic.GetListAllSongsFromServer());
        GameStatic.SetListNewSongsFromServer(new List<string>());
        Assert.Empty(GameStatic.GetListNewSongsFromServer()!);
        Assert.True(File.Exists(Path.Combine(DataDir, "list_all_songs_from_server.dat")));
    }

    [Fact]
    public void The_file_is_standard_nrbf_the_decoder_reads()
    {
        using var ms = new MemoryStream();
        NrbfStringList.Write(ms, new[] { "a", "b" });
        ms.Position = 0;
        var record = System.Formats.Nrbf.NrbfDecoder.Decode(ms);
        Assert.True(record.TypeNameMatches(typeof(List<string>)));
    }

    static byte[] ForeignClass()
    {
        // A well-formed stream whose root is some other class with one string member.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)4); w.Write(1); w.Write("System.Diagnostics.ProcessStartInfo"); w.Write(1); w.Write("_fileName");
        w.Write((byte)1); // member type: string
        w.Write((byte)6); w.Write(2); w.Write("/bin/sh");
        w.Write((byte)11);
        return ms.ToArray();
    }

    static byte[] Truncated()
    {
        using var ms = new MemoryStream();
        NrbfStringList.Write(ms, new[] { "alpha", "beta" });
        return ms.ToArray()[..^6];
    }

    public static TheoryData<string, byte[]> Crafted => new()
    {
        { "foreign class", ForeignClass() },
        { "truncated list", Truncated() },
        { "random bytes", Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray() },
        { "empty file", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void Crafted_files_are_refused(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(DataDir, "list_new_songs_from_server.dat"), bytes);
        Assert.True(GameStatic.GetListNewSongsFromServer() == null, name);
    }

    [Fact]
    public void Names_that_leave_the_data_folder_are_refused()
    {
        Assert.Throws<ArgumentException>(() => BinaryFileStore.Instance.Save(new List<string>(), "../outside"));
        Assert.Null(BinaryFileStore.Instance.Load<List<string>>("../outside"));
        Assert.Throws<NotSupportedException>(() => BinaryFileStore.Instance.Save(42, "number"));
    }
}
