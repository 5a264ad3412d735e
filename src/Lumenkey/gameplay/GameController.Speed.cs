/*
 * Builds the tile speed from the default, the level's offset, the song's multiple and the boost,
 * and passes it through ChangeSpeed, which sets boxSpeed and timeMoving together; changeGameSpeed
 * separately scales the clock and the music.
 */
using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

// The tile speed of a run and the time a tile takes from the spawn line to the tap line.
public partial class GameController
{
    public void resetSpeed()
    {
        float offset = musicController != null ? musicController.levelData.speedOffset : 0;
        var song = RunServices.CurrentSong;
        float multiple = song != null ? song.GetSpeedMultiple(RunServices.Difficulty) : 1;
        ChangeSpeed((GameConfig.DEFAULT_BOX_SPEED + offset) * multiple * RunServices.BoostSpeedRate);
    }

    public void ChangeSpeed(float speed)
    {
        // Written as a negation so that NaN, which fails every comparison, is replaced along with
        // zero and negative speeds before the division.
        if (!(speed > 0) || float.IsInfinity(speed))
        {
            Log.Warn("speed " + speed + " is not usable; using the default speed " + GameConfig.DEFAULT_BOX_SPEED);
            speed = GameConfig.DEFAULT_BOX_SPEED > 0 ? GameConfig.DEFAULT_BOX_SPEED : 8f;
        }
        boxSpeed = speed;
        // A distance of 16 at speed 8 gives 2.
        timeMoving = distanceMoving / speed;
        var song = RunServices.CurrentSong;
        // Read for the log only; resetSpeed has already multiplied it in.
        float multiple = song != null ? song.GetSpeedMultiple(RunServices.Difficulty) : 1;
        Log.Info("speed change :: " + speed + " - timeMoving :: " + timeMoving + " - distanceMoving :: " + distanceMoving
                 + "--- speed multiple : " + multiple);
    }

    /// <summary>
    /// Leaves out the song's multiple and the boost, unlike boxSpeed after resetSpeed.
    /// </summary>
    public float GetTrueSpeed() =>
        GameConfig.DEFAULT_BOX_SPEED + (musicController != null ? musicController.levelData.speedOffset : 0);

    public float GetSpeedRate() => GameConfig.DEFAULT_BOX_SPEED > 0 ? boxSpeed / GameConfig.DEFAULT_BOX_SPEED : 1;

    public bool changeGameSpeed(float factor)
    {
        // False means nothing was changed: the factor is zero, negative, NaN or already in force.
        if (!(factor > 0) || factor == gameSpeed) return false;
        Time.TimeScale = factor;
        gameSpeed = factor;
        musicController?.musicPlayer?.ChangePlaybackSpeed(factor);
        return true;
    }
}
