namespace Lumenkey.ContentBuilder.Art;

/// <summary>Figures, note themes, stages and interface art.</summary>
public static class ArtBuilder
{
    public static void Build(BuildContext ctx)
    {
    }
}
