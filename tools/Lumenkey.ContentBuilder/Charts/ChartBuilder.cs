using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Scores;

namespace Lumenkey.ContentBuilder.Charts;

public static class ChartBuilder
{
    public static void Write(BuildContext ctx, SongEntry song, Score score) { }
}
