using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// The one clock of a run. Before the music starts the board moves on frame time (the pre-roll of
/// <see cref="preRoll"/> seconds, the time a tile takes from the spawn line to the tap line); once the
/// music plays, <see cref="boardTime"/> is the music time plus the pre-roll, so a tile reaches the tap
/// line when the music time is its start time plus <see cref="PlacementShift"/> and the player's
/// <see cref="NoteOffset"/>, whatever the frame rate, pauses or revivals.
/// Tiles are placed from it, and the time bar, the tutorial, the time triggers and the beat events
/// read it.
/// </summary>
public sealed class RunClock
{
    /// <summary>Seconds a tile takes from the spawn line to the tap line: the pre-roll before the music.</summary>
    public float preRoll = 1;
    /// <summary>Seconds of play since the count-down ended (the wait before the board moves included).</summary>
    public float sincePlay;
    /// <summary>Seconds of play before the board starts moving.</summary>
    public int waitBeforeStart = 4;
    /// <summary>The board's time: how far it has moved, in seconds of tile travel.</summary>
    public float boardTime;
    /// <summary>The time the notes due now are spawned for (the music time plus the pre-roll once it plays).</summary>
    public float spawnTime;
    /// <summary>The board is in its pre-roll: moving on frame time until the music starts.</summary>
    public bool isPreRoll;
    /// <summary>The music of this run has been started (it may be paused now).</summary>
    public bool isMusicStarted;
    /// <summary>The run's music, whose time drives the board once it plays.</summary>
    public MusicController? music;

    /// <summary>The fixed shift of every tile's placement: the music's start delay and the default delay (0.225 s as shipped).</summary>
    public static float PlacementShift => GameConfig.DELAY_TIME_PLAY_MUSIC + GameConfig.DELAY_TIME_DEFAULT;

    /// <summary>The player's note timing offset of the settings, in seconds.</summary>
    public static float NoteOffset => SettingController.timeNoteDelay / 1000f;

    /// <summary>The music's own time (0 with no music).</summary>
    public float MusicTime => music != null ? music.GetCurrentTimePlay() : 0;

    /// <summary>Seconds of one beat of the song (half a second when the tempo is unknown).</summary>
    public float BeatLength => music != null && music.bpm > 0 ? 60f / music.bpm : 0.5f;

    /// <summary>The board has waited out its start and moves.</summary>
    public bool IsBoardMoving => sincePlay > waitBeforeStart;

    /// <summary>A time as the tiles meet the tap line: <paramref name="t"/> less the placement shift.</summary>
    public static float AtTapLine(float t) => t - GameConfig.DELAY_TIME_PLAY_MUSIC - GameConfig.DELAY_TIME_DEFAULT;

    /// <summary>
    /// Seconds of board travel between the spawn of a note of start time <paramref name="start"/> now
    /// and its arrival at the tap line (the placement shift and the player's offset included).
    /// </summary>
    public float TravelTo(float start) =>
        boardTime - spawnTime + GameConfig.DELAY_TIME_PLAY_MUSIC + GameConfig.DELAY_TIME_DEFAULT + NoteOffset + start;

    /// <summary>Play begins (the end of the first count-down): the wait before the board moves starts.</summary>
    public void BeginPlay()
    {
        sincePlay = waitBeforeStart;
        isPreRoll = true;
    }

    /// <summary>Moves the board: on frame time in the pre-roll (starting the music at its end), on the music clock once it plays.</summary>
    public void AdvanceBoard(float dt)
    {
        if (isMusicStarted && music != null)
        {
            float t = music.GetCurrentTimePlay() + preRoll;
            if (t > boardTime) boardTime = t;
        }
        else
        {
            boardTime += dt;
            if (isPreRoll && boardTime >= preRoll) StartMusic();
        }
        spawnTime = !isMusicStarted || music == null ? boardTime : music.GetCurrentTimePlay() + preRoll;
    }

    /// <summary>Starts the music at the end of the pre-roll, in step with the board.</summary>
    void StartMusic()
    {
        isPreRoll = false;
        isMusicStarted = true;
        float t = MathF.Max(0, boardTime - preRoll);
        music?.SetTimePlayMusic(t);
        music?.PlayMusic();
    }

    /// <summary>A new run on the same board: nothing has moved or played.</summary>
    public void Reset()
    {
        sincePlay = 0;
        boardTime = 0;
        isPreRoll = false;
        isMusicStarted = false;
    }
}
