using System.Text.Json.Nodes;
using Lumenkey.ContentBuilder.Art.Common;
using Lumenkey.ContentBuilder.Art.Figures;
using Lumenkey.ContentBuilder.Catalogue;
using Lumenkey.ContentBuilder.Art.Ui;

namespace Lumenkey.ContentBuilder.Art.Stages;

/// <summary>
/// The speech box that opens the first song of a story week: the stage lists it as its opening, and
/// the run loads the week's script ("maps/" + song id + "Dialogue") into it. The lines go on by
/// themselves a second after each is typed (a tap hurries them), so a run never waits on a player
/// who does not tap; the run's skip button closes the box at once.
/// </summary>
public static class StoryDialogue
{
    public const string NodeName = "StoryDialogue";
    public const int SortingOrder = 300;

    /// <summary>True for the song that carries its week's script; the tutorial runs its own hints instead.</summary>
    public static bool Opens(BuildContext ctx, SongEntry song) =>
        song.Id != Tutorial && ctx.Songs.First(s => s.Week == song.Week).Id == song.Id;

    public const string Tutorial = "tutorial";

    static Node Portrait(string name, string figure, float x)
    {
        string sheet = FigureBuilder.Sheet(figure);
        return new Node(name).Rect(200, 200, x, 200)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(sheet + "#portrait"), ["RaycastTarget"] = false })
            .With("ImageAnimate", new JsonObject
            {
                // Talks while its line is typed and stops on the closed mouth.
                ["spriteList"] = Tpl.Assets([sheet + "#portrait-talk", sheet + "#portrait"]),
                ["timeChange"] = 0.12f, ["isLoop"] = true, ["autoPlay"] = false,
            });
    }

    /// <summary>The box, written from its own root (embed it in the stage).</summary>
    public static Node Build(SongEntry song)
    {
        var dialog = new Node(NodeName).Inactive().Anchors(0, 0, 1, 1).Rect(0, 0)
            .With("Canvas", new JsonObject { ["RenderMode"] = "ScreenSpace", ["SortingOrder"] = SortingOrder })
            .With("CanvasScaler", new JsonObject { ["ReferenceResolution"] = Tpl.Vec(720, 1280), ["Match"] = 0.5f })
            .With("Dialog", new JsonObject
            {
                ["opPlayer"] = Tpl.Ref("Box/OpPortrait"),
                ["myPlayer"] = Tpl.Ref("Box/HeroPortrait"),
                ["isUseCustomCharacter"] = false,
                ["dialogText"] = Tpl.Ref("Box/Text", "Text"),
                ["dialogTextId"] = "",
                ["isRandomText"] = false,
                ["opPlayerSound"] = Tpl.Asset(UiBuilder.OpponentVoice),
                ["isOpPlayerSoundLoop"] = true,
                ["myPlayerSound"] = Tpl.Asset(UiBuilder.HeroVoice),
                ["autoRun"] = true,
            });
        // Above the skip button and the banner strip at the foot of the screen.
        var box = new Node("Box").Anchors(0.5f, 0, 0.5f, 0).Rect(660, 300, 0, 340)
            .With("Image", new JsonObject { ["Sprite"] = Tpl.Asset(UiBuilder.S("dialog-box")), ["Type"] = "Sliced", ["Color"] = "#FFFFFFFF" })
            .With("BoxCollider2D", new JsonObject { ["Size"] = Tpl.Vec(6.6f, 3f) });
        box.Child(Portrait("OpPortrait", song.Opponent, -250));
        box.Child(Portrait("HeroPortrait", song.Player, 250));
        box.Child(UiBuilder.SpeechText());
        return dialog.Child(box);
    }
}
