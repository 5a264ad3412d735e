using System.Reflection;
using Lumenkey.ContentBuilder.Catalogue;

namespace Lumenkey.ContentBuilder;

/// <summary>Runs the builder steps in order.</summary>
public static class Builder
{
    public static void BuildAll(BuildContext ctx)
    {
        CatalogueWriter.Write(ctx);
        BuildAudio(ctx);
        Art.ArtBuilder.Build(ctx);
    }

    /// <summary>Scores, music, charts and sound effects.</summary>
    public static void BuildAudio(BuildContext ctx)
    {
    }

    /// <summary>The contact sheet is drawn by the art side when it provides a ContactSheet(BuildContext, string).</summary>
    public static void ContactSheet(BuildContext ctx, string outPng)
    {
        var m = typeof(Art.ArtBuilder).GetMethod("ContactSheet", BindingFlags.Public | BindingFlags.Static,
            [typeof(BuildContext), typeof(string)]);
        if (m == null) throw new InvalidOperationException("the art builder has no contact sheet yet");
        m.Invoke(null, [ctx, outPng]);
    }
}
