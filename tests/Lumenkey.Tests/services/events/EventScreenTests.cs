/*
 * Runs the event screen on a small made-up event, built by the real EventScene. The constructor
 * writes the event file and registers the scenes, Open stores the player's progress and loads the
 * screen, and each test then presses buttons and lets time pass. Results are read from the rows,
 * from LevelController, from the names of the loaded scenes and from Store. Progress and received
 * rewards live in Store under keys that begin with the event id, which is how they carry over when
 * the screen reloads itself.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.SceneBuilders;
using Lumenkey.Services;
using Lumenkey.Tests.Core;

namespace Lumenkey.Tests.Services.Events;

[Collection("Engine")]
public class EventScreenTests : GameTestBase
{
    /// <summary>
    /// Must equal eventId in the JSON below, because it serves as the scene's name and as the
    /// prefix of the stored keys.
    /// </summary>
    const string Id = "event-test-fair";

    /// <summary>Three weeks (two songs, one, one); two rewards after week 0, none after week 1, an arrow theme after week 2.</summary>
    const string EventJson = """
    { "format": "lumenkey-songs/1",
      "listSong": [
        { "id": "ev_a", "songName": "Đèn Một", "singer": "A", "week": 0 },
        { "id": "ev_b", "songName": "Đèn Hai", "singer": "A", "week": 0 },
        { "id": "ev_c", "songName": "Phố", "singer": "B", "week": 1 },
        { "id": "ev_d", "songName": "Pháo", "singer": "C", "week": 2 } ],
      "eventData": { "eventId": "event-test-fair", "eventName": "Hội Chợ Thử",
        "listEventReward": [
          { "weekIndex": 0, "rewardType": "MyCharacter", "rewardId": "hero-juno", "rewardName": "Juno", "rewardIcon": "chars/hero-juno/icon" },
          { "weekIndex": 0, "rewardType": "Companion", "rewardId": "companion-bramble", "rewardName": "Bramble", "rewardIcon": "" },
          { "weekIndex": 2, "rewardType": "ArrowTheme", "rewardId": "note-ember", "rewardName": "Ember", "rewardIcon": "notes/note-ember/sheet#head2" } ],
        "listWeekSetting": [
          { "index": 0, "weekName": "Đêm Khai Mạc", "hardMode": "easy" },
          { "index": 1, "weekName": "Phố Đèn", "hardMode": "normal" },
          { "index": 2, "weekName": "Pháo Hoa", "hardMode": "hard" } ] } }
    """;

    /// <summary>
    /// Scene names in the order they were loaded, repeats included, so that a reload of the same
    /// scene can be counted.
    /// </summary>
    readonly List<string> loaded = new();

    public EventScreenTests()
    {
        // EventScene takes its name from the event data, so the file has to exist before the scene
        // is constructed and registered below.
        WriteAsset("Data/event-songs.json", EventJson);
        foreach (var name in new[] { "Game", "ModeSelect", "WeekSelect" })
        {
            var n = name;
            // Empty roots are enough for the places the screen leads to: the tests check which
            // scene becomes active, not what it holds.
            Scenes.Register(n, () => new Entity(n + "Root"));
        }
        Scenes.Register(new EventScene());
        Scenes.Loaded += OnLoaded;
    }

    void OnLoaded(string name) => loaded.Add(name);

    public override void Dispose()
    {
        // Scenes.Loaded is static; a handler left on it would keep this instance alive and go on
        // hearing the scene loads of later tests.
        Scenes.Loaded -= OnLoaded;
        base.Dispose();
    }

    EventController Open(int currentWeek)
    {
        // The number is the next week to play, so weeks below it count as finished: 0 is a first
        // visit and 3 means all three are done. It is stored before the load because the screen
        // builds its rows from it.
        Store.SetInt(Id + "current-week-unlock", currentWeek);
        Scenes.LoadNow(Id);
        Frames(2);
        return Entity.FindFirst<EventController>()!;
    }

    /// <summary>
    /// A missing object counts as off, so a False assertion through this helper also passes when
    /// the object does not exist.
    /// </summary>
    static bool On(Entity? e) => e != null && e.ActiveSelf;

    [Fact]
    public void The_scene_is_named_by_the_event_and_lists_weeks_and_reward_stops_in_order()
    {
        Assert.Equal(Id, new EventScene().SceneName);
        var screen = Open(0);
        var level = LevelController.ins!;
        Assert.Equal(GameMode.EventMode, level.gameMode);
        Assert.Equal(Id, level.eventId);
        Assert.Equal("HỘI CHỢ THỬ", screen.txtName!.Content);

        var rows = screen.rows;
        // A reward stop follows its week and week 1 has none, which gives five rows: weeks at 0, 2
        // and 3, rewards at 1 and 4. The other tests rely on these positions.
        Assert.Equal(new[] { "ĐÊM KHAI MẠC", "PHẦN THƯỞNG", "PHỐ ĐÈN", "PHÁO HOA", "PHẦN THƯỞNG" }, rows.Select(r => r.txtName!.Content));
        Assert.Equal(new[] { "EASY", "NORMAL", "HARD" }, rows.Where(r => r.type == WeekEventItemType.week).Select(r => r.txtHardMode!.Content));
        // First visit: week 0 is next, nothing done, no reward claimable.
        Assert.Equal(new[] { true, false, false, false, false }, rows.Select(r => On(r.gGlow)));
        Assert.All(rows, r => Assert.False(On(r.gFinished)));
        Assert.Equal(EventController.PlayLabel, screen.txtNext!.Content);
        // Songs: week 0 shows two of its three slots.
        var tracks = rows[0].listTxtTrackName;
        Assert.Equal(new[] { true, true, false }, tracks.Select(t => t.Entity.ActiveSelf));
        Assert.Equal("Đèn Hai", tracks[1].Content);
        // Reward icons, labelled by kind; the connector of the last reward stop is hidden.
        var icons = rows[1].tRewardHolder!.Children.Select(c => c.Entity).Where(e => e.ActiveSelf).ToList();
        Assert.Equal(new[] { "PLAYER", "COMPANION" }, icons.Select(i => i.GetComponentInChildren<Text>()!.Content));
        Assert.True(On(rows[1].gNext));
        Assert.False(On(rows[4].gNext));
        // The list's rows climb: week 0 lowest.
        Assert.True(rows[0].Transform.Position.Y < rows[2].Transform.Position.Y);
    }

    [Fact]
    public void Next_first_claims_the_rewards_due_then_the_screen_reloads_and_plays_the_next_week()
    {
        // With week 1 next, week 0 is finished and its rewards are still unclaimed, so the next
        // button claims before it plays.
        var screen = Open(1);
        var rows = screen.rows;
        Assert.True(On(rows[1].gGlow));
        Assert.Equal(EventController.ClaimLabel, screen.txtNext!.Content);

        screen.btnNext!.Press();
        Frames(1);
        Assert.True(screen.gRewardReceive!.Entity.ActiveSelf);
        Assert.False(On(screen.gRewardReceive.gNext));
        // One flag covers both rewards of week 0, while each item gets its own unlock key. All are
        // stored at the press, well before the reload, and week 1 without rewards gets no flag.
        Assert.Equal(1, Store.GetInt(Id + "_reward_0"));
        Assert.Equal(1, Store.GetInt("UnlockCharacterhero-juno"));
        Assert.Equal(1, Store.GetInt("CP-UnlockCharactercompanion-bramble"));
        Assert.False(Store.HasKey(Id + "_reward_1"));
        screen.btnNext.Press(); // ignored while the panel shows
        // A press that had been taken would have reached Game by now, since the play press further
        // down needs at most 2 seconds.
        Seconds(2.5f);
        Assert.DoesNotContain("Game", loaded);

        Seconds(1f);
        Assert.Equal(Id, Scenes.ActiveName);
        // The two loads are the one made by Open and the reload after the claim. The reload builds
        // a new controller, so the rows must be read from that one.
        Assert.Equal(2, loaded.Count(n => n == Id));
        var again = Entity.FindFirst<EventController>()!;
        Assert.NotSame(screen, again);
        Assert.True(On(again.rows[0].gFinished));
        Assert.True(On(again.rows[1].gFinished));
        Assert.False(On(again.rows[1].gGlow));
        Assert.True(On(again.rows[2].gGlow));

        again.btnNext!.Press();
        Seconds(2f);
        Assert.Equal("Game", Scenes.ActiveName);
        var level = LevelController.ins!;
        // Week 1 is set to normal and its first song is ev_c, so both values show that the week
        // after the claimed one was started.
        Assert.Equal(GameDifficulty.normal, level.gameDifficultMode);
        Assert.Equal("ev_c", level.GetCurrentSong()!.id);
        var analytics = File.ReadAllText(Path.Combine(DataDir, "analytics.jsonl"));
        Assert.Contains("Event:" + Id + ":receive_reward_week_0", analytics);
        Assert.Contains("Event:" + Id + ":play_week_1", analytics);
    }

    [Fact]
    public void A_claimable_reward_row_is_a_button_and_received_rewards_stay_received()
    {
        var screen = Open(1);
        var button = screen.rows[1].GetComponent<Button>();
        Assert.NotNull(button);
        button!.Press();
        Frames(1);
        Assert.Equal(1, Store.GetInt(Id + "_reward_0"));
        // The claim reloads the screen after a little over 2.5 seconds, so this wait ends on the
        // new screen and its rows must be fetched again.
        Seconds(3.5f);
        var again = Entity.FindFirst<EventController>()!;
        var row = again.rows[1].GetComponent<Button>();
        // Either form is accepted for a received reward: no button at all, or one that cannot be
        // pressed.
        Assert.True(row == null || !row.Interactable);
    }

    [Fact]
    public void After_the_last_week_next_starts_the_event_over_at_week_0()
    {
        // Marking the last week's reward as received keeps next from claiming it. The reward of
        // week 0 stays unclaimed, and next still starts over instead of handing it out.
        Store.SetInt(Id + "_reward_2", 1);
        var screen = Open(3);
        Assert.All(screen.rows.Where(r => r.type == WeekEventItemType.week), r => Assert.True(On(r.gFinished)));
        screen.btnNext!.Press();
        // The default of -1 tells a stored 0 from a missing key. The week is reset at the press,
        // before the scene changes.
        Assert.Equal(0, Store.GetInt(Id + "current-week-unlock", -1));
        Seconds(2f);
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Equal(GameDifficulty.easy, LevelController.ins!.gameDifficultMode);
        Assert.Equal("ev_a", LevelController.ins.GetCurrentSong()!.id);
    }

    [Fact]
    public void Without_event_data_the_week_screen_opens_instead()
    {
        // This creates LevelController.ins, so it has to run before the event data can be cleared
        // on the next line.
        StartScene.PlaceLongLivedObjects();
        LevelController.ins!.eventSongData = null;
        Scenes.LoadNow(Id);
        Frames(3);
        Assert.Equal(1, Count(LogLevel.Error, "Event data null error"));
        Assert.Equal("WeekSelect", Scenes.ActiveName);
    }

    [Fact]
    public void Back_leaves_event_mode_for_the_mode_screen()
    {
        var screen = Open(0);
        screen.btnQuit!.Press();
        // Mode and event id are reset at the press itself; only the scene change takes time.
        Assert.Equal(GameMode.StoryMode, LevelController.ins!.gameMode);
        Assert.Equal("", LevelController.ins.eventId);
        Seconds(2f);
        Assert.Equal("ModeSelect", Scenes.ActiveName);
    }

    [Theory]
    [InlineData(RewardType.MyCharacter, "UnlockCharacterx")]
    [InlineData(RewardType.Companion, "CP-UnlockCharacterx")]
    [InlineData(RewardType.OpponentCharacter, "OP-UnlockCharacterx")]
    [InlineData(RewardType.ArrowTheme, "NOTE-UnlockCharacterx")]
    public void A_reward_unlocks_its_item_under_the_selection_key_of_its_kind(RewardType type, string key)
    {
        var data = new EventData { eventId = "ev" };
        var reward = new EventReward { weekIndex = 4, rewardType = type, rewardId = "x" };
        data.listEventReward.Add(reward);
        Assert.False(reward.IsReceived("ev"));
        // Rewards are picked by their weekIndex alone, so this works without any week settings.
        // The item's key carries no event id, whereas the received flag does: "ev_reward_4".
        data.GiveWeekRewards(4);
        Assert.Equal(1, Store.GetInt(key));
        Assert.True(reward.IsReceived("ev"));
        Assert.Equal(1, Store.GetInt("ev_reward_4"));
    }
}
