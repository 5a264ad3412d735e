using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Services;

namespace Lumenkey.Tests.Core;

[Collection("Engine")]
public class CatalogueAndServicesTests : GameTestBase
{
    [Fact]
    public void Catalogue_records_and_their_file_names()
    {
        var data = SongCatalog.Main;
        Assert.Equal(9, data.listSong.Count);
        Assert.Equal("tutorial", GameConfig.DEFAULT_SONG_ID);
        var tutorial = data.listSong[0];
        Assert.Equal("Huong Dan", tutorial.songNameUnicode);
        Assert.Equal("Doi Lumen", tutorial.singerUnicode);
        Assert.Equal(("tutorial", "tutorial"), (tutorial.GetInstrumentalFileName(), tutorial.GetVoicesFileName()));
        var amber = data.listSong[1];
        Assert.Equal(("amber_one_Inst", "amber_one_Voices"), (amber.GetInstrumentalFileName(), amber.GetVoicesFileName()));
        amber.speedMultiple = 1.25f;
        Assert.Equal(1.25f, amber.GetSpeedMultiple((GameDifficulty)7));
        Assert.False(data.listSong[8].isIncludeInBuild);
        Assert.Equal("week-elm", data.listSong[8].weekId);
        Assert.Equal(new[] { "tutorial" }, SongCatalog.listSongIdsDefaultUnlock);

        Assert.Throws<FormatException>(() => SongCatalog.Parse("{ \"format\": \"other/2\", \"listSong\": [] }"));
        var dup = SongCatalog.Parse("{ \"format\": \"lumenkey-songs/1\", \"listSong\": [ {\"id\":\"a\"}, {\"id\":\"a\"}, {\"songName\":\"no id\"} ] }");
        Assert.Single(dup.listSong);
    }

    [Theory]
    [InlineData(0.4567f, "Downloading data...45%")]
    [InlineData(0.99999f, "Downloading data...99%")]
    [InlineData(0f, "Downloading data...0%")]
    public void Pack_progress_text(float progress, string text) => Assert.Equal(text, AssetDeliveryDownload.ProgressText(progress));

    [Fact]
    public void A_missing_week_pack_ends_with_a_toast_and_a_closed_overlay()
    {
        Settings.Set("packsFolder", Path.Combine(Root, "no-packs"));
        Scenes.Register("Game", () => new Entity("GameRoot"));
        var canvas = UiFactory.CreateCanvas("Canvas", 0);
        UiFactory.CreateRect("Holder", canvas.Transform).AddComponent<ToastHolder>();
        var level = NewLevelController();
        var screen = new Entity("Screen").AddComponent<SceneController>();
        var packSong = level.GetSong("elm_one")!;
        AlphaLoading.Instance.StartLoading(0.5f);
        screen.isLoadingScene = true;
        screen.StartRoutine(screen.LoadGameSceneRoutine(packSong, GameMode.FreePlay, GameDifficulty.normal, false));
        Seconds(2.5f);
        Assert.Equal(1, Count(LogLevel.Error, "Couldn't load pack week-elm : 1"));
        Assert.Equal(1, Count(LogLevel.Info, "Toast: Load asset fail, please try again!"));
        Assert.False(AlphaLoading.IsOpen);
        Assert.False(screen.isLoadingScene);
        Assert.NotEqual("Game", Scenes.ActiveName);
    }

    [Fact]
    public void A_found_week_pack_is_mounted_and_the_previous_one_unloaded()
    {
        var packs = Path.Combine(Root, "packs");
        foreach (var week in new[] { "week-elm", "week-fir" })
        {
            Directory.CreateDirectory(Path.Combine(packs, week));
            File.WriteAllText(Path.Combine(packs, week, "notes.txt"), week); // a pack that lists no files is refused
        }
        Settings.Set("packsFolder", packs);
        var level = NewLevelController();
        var delivery = AssetDeliveryDownload.Instance!;
        delivery.LoadPack(level.GetSong("elm_one")!, null, null);
        Assert.False(delivery.isDone);
        Frames(6);
        Assert.True(delivery.isDone);
        Assert.Equal("week-elm", delivery.weekId);
        var first = delivery.currentAsset!;

        level.StartGame(GameMode.FreePlay, "dune_one");
        Assert.Equal("elm_one", level.NextSong()!.id); // its pack is loaded now

        var fir = new Song("fir_one", "", "One", "Fir", false, false, true, true) { weekId = "week-fir", isIncludeInBuild = false };
        delivery.LoadPack(fir, null, null);
        Assert.False(first.IsLoaded); // unloaded at once, before the next arrives
        Assert.Equal("", delivery.weekId);
        Frames(6);
        Assert.Equal("week-fir", delivery.weekId);
    }

    [Fact]
    public void Network_probe_tolerates_failures_in_a_row()
    {
        var results = new Queue<bool>(new[] { false, false, false, true });
        NetworkConnectionStatus.Probe = _ => Task.FromResult(results.Dequeue());
        try
        {
            var status = new Entity("Net").AddComponent<NetworkConnectionStatus>();
            status.checkNetworkTime = 0.5f;
            status.checkNetworkCount = 3;
            Seconds(1f);
            Assert.True(status.isConnected); // inactive: no probe
            NetworkConnectionStatus.setActive(true);
            Seconds(1.1f);
            Assert.Equal(2, status.numberError);
            Assert.True(status.isConnected);
            Seconds(0.55f);
            Assert.False(status.isConnected);
            Assert.Equal(1, Count(LogLevel.Warn, "CHECKED NETWORK ERROR :: PING URL"));
            Seconds(0.55f);
            Assert.True(status.isConnected);
            Assert.Equal(0, status.numberError);
        }
        finally { NetworkConnectionStatus.setActive(false); }
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(540, 960, 0f)]
    public void Canvas_match_by_screen_shape(float w, float h, float match) => Assert.Equal(match, CanvasScaleMatchModifier.MatchFor(w, h));
}
