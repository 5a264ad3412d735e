namespace Lumenkey.ContentBuilder.Sfx;

public static class SfxBuilder
{
    public static void Build(BuildContext ctx) { }
}
