using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Scores;

namespace Lumenkey.ContentBuilder.Music;

/// <summary>Writes "MusicData/" + file id + "_Inst.mp3" / "_Voices.mp3" (or one file without vocals).</summary>
public static class MusicBuilder
{
    public static void Build(BuildContext ctx, SongEntry song, Score score)
    {
        var r = SongRenderer.Render(score);
        string root = ctx.RootFor(song);
        if (song.HasVocal)
        {
            AudioFiles.WriteMp3(BuildContext.FileIn(root, $"MusicData/{song.FileId}_Inst.mp3"), r.Instrumental.L, r.Instrumental.R);
            AudioFiles.WriteMp3(BuildContext.FileIn(root, $"MusicData/{song.FileId}_Voices.mp3"), r.Voices.L, r.Voices.R);
        }
        else
        {
            // One file: the sung line stays in the mix.
            r.Instrumental.Mix(r.Voices, 1f);
            AudioFiles.WriteMp3(BuildContext.FileIn(root, $"MusicData/{song.FileId}.mp3"), r.Instrumental.L, r.Instrumental.R);
        }
    }
}
