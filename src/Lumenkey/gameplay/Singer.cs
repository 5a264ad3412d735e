namespace Lumenkey.Gameplay;

/// <summary>
/// Something that sings the notes of the board: a short note, the start and the end of a held note,
/// and a miss, each in a direction (0..7; 0..3 are the lanes left, down, up, right).
/// </summary>
public interface Singer
{
    void Sing(int direction);
    void SingLongStart(int direction);
    void SingLongEnd(int direction);
    void MissNote(int direction);
}
