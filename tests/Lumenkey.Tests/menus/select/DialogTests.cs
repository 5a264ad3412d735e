/*
 * Exercises the Dialog, which types a script line by line and moves on at taps, and the popups,
 * mainly the rating prompt. Dialog tests write a script as a text asset, build a Dialog by hand or
 * from a template, call Load and then alternate TypeOut with Skip; the callback passed to Load
 * raises a counter, so closing twice would show. Popup tests set the fields while the entity is
 * inactive, activate it, and then check position, labels and stored state after each press.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Xunit;

namespace Lumenkey.Tests.Menus.Select;

[Collection("Engine")]
public class DialogTests : SelectFixture
{
    /// <summary>
    /// Mixes both line endings with an empty line and a three-character ":a:", so one script covers
    /// carriage returns and the skipping of short lines.
    /// </summary>
    const string Script = ":kestrel:Xin chào bạn mới!\r\n:hero:Chào!!\n\n:a:\n:kestrel:Hát nào.\n";

    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at zero every time.
    /// </summary>
    int closed;

    /// <summary>
    /// The entity is wired while inactive and left so; Load is what activates it.
    /// </summary>
    Dialog NewDialog(bool custom = false)
    {
        var e = new Entity("Dialog", null, rect: true);
        e.SetActive(false);
        var d = e.AddComponent<Dialog>();
        d.dialogText = new Entity("Text", e.Transform, rect: true).AddComponent<Text>();
        d.opPlayer = new Entity("Op", e.Transform);
        d.myPlayer = new Entity("Hero", e.Transform);
        if (custom) d.listCustomPlayer = new[] { new Entity("Kestrel", e.Transform), new Entity("Hero", e.Transform) };
        d.isUseCustomCharacter = custom;
        return d;
    }

    /// <summary>
    /// The asset must exist before Load, which is given the path without ".txt".
    /// </summary>
    Dialog Loaded(string script, bool custom = false)
    {
        WriteAsset("maps/songDialogue.txt", script);
        var d = NewDialog(custom);
        d.Load("maps/songDialogue", () => closed++);
        return d;
    }

    /// <summary>
    /// Three seconds must outlast the typing of the longest line used here; without autoRun a
    /// finished line simply stays until a tap.
    /// </summary>
    void TypeOut() => Seconds(3f);

    /// <summary>
    /// The first two colons delimit the speaker, so a later one belongs to the text. With no second
    /// colon the speaker is empty and the leading colon is dropped.
    /// </summary>
    [Theory]
    [InlineData(":kestrel:Xin chào", "kestrel", "Xin chào")]
    [InlineData(":hero:Một: hai", "hero", "Một: hai")]
    [InlineData(":no second colon", "", "no second colon")]
    public void A_line_splits_into_speaker_and_text(string line, string speaker, string text) =>
        Assert.Equal((speaker, text), Dialog.ParseLine(line));

    [Fact]
    public void The_JSON_form_becomes_the_plain_form()
    {
        const string json = """{ "dialogue": [ { "portrait": "tidecat", "text": "Meo!" }, { "portrait": "hero", "text": "Chạy nào" } ] }""";
        Assert.Equal(":tidecat:Meo!\n:hero:Chạy nào", Dialog.ToPlainForm(json));
        // Broken JSON yields an empty script rather than an exception, while text already in the
        // plain form passes through unchanged.
        Assert.Equal("", Dialog.ToPlainForm("{ not json"));
        Assert.Equal(":x:y", Dialog.ToPlainForm(":x:y"));
    }

    [Fact]
    public void Taps_complete_a_line_then_show_the_next_and_short_lines_are_skipped()
    {
        var d = Loaded(Script);
        Assert.True(d.Entity.ActiveSelf);
        Assert.Equal("kestrel", d.CurrentSpeaker);
        Assert.True(d.opPlayer!.ActiveSelf);
        Assert.False(d.myPlayer!.ActiveSelf);
        // Three frames are enough to start typing but not to finish, so the next tap has to
        // complete the line rather than advance.
        Frames(3);
        Assert.True(d.IsTyping);
        Assert.NotEqual("Xin chào bạn mới!", d.dialogText!.Content);

        d.Skip(); // completes the line being typed
        Assert.False(d.IsTyping);
        Assert.Equal("Xin chào bạn mới!", d.dialogText.Content);

        d.Skip(); // next line; the carriage return is not part of the line before it
        Assert.Equal("hero", d.CurrentSpeaker);
        Assert.True(d.myPlayer.ActiveSelf);
        Assert.False(d.opPlayer.ActiveSelf);
        TypeOut();
        Assert.Equal("Chào!!", d.dialogText.Content);

        d.Skip(); // the empty line and ":a:" are too short
        Assert.Equal("kestrel", d.CurrentSpeaker);
        Frames(2);
        d.Skip(); // typing the last line: the tap closes at once
        Assert.False(d.Entity.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.False(d.IsTyping);
    }

    [Fact]
    public void A_one_line_script_closes_on_the_first_tap_after_the_line_is_complete()
    {
        var d = Loaded(":hero:Một dòng thôi");
        TypeOut();
        Assert.True(d.Entity.ActiveSelf);
        d.Skip();
        Assert.False(d.Entity.ActiveSelf);
        Assert.Equal(1, closed);
        d.Skip();
        EngineObject.DestroyNow(d.Entity);
        Assert.Equal(1, closed); // runs once, whatever follows
    }

    [Fact]
    public void A_random_dialogue_shows_one_real_line_and_closes_on_the_next_tap()
    {
        // The generator is static, so it is seeded for a repeatable pick and cleared in the
        // finally block, or later tests would inherit it.
        Dialog.random = new Random(3);
        try
        {
            var d = NewDialog();
            d.isRandomText = true;
            WriteAsset("maps/hintDialogue.txt", ":op:Một\n\n:op:Hai\n:op:Ba\n");
            d.Load("maps/hintDialogue", () => closed++);
            Assert.Single(d.lines);
            // The script contains a blank line of length 0, which must not be the one picked.
            Assert.True(d.lines[0].Length >= 4);
            TypeOut();
            d.Skip();
            Assert.Equal(1, closed);
        }
        finally { Dialog.random = null; }
    }

    [Fact]
    public void A_missing_script_uses_the_fallback_or_closes_at_once()
    {
        var d = NewDialog();
        d.fallbackScript = new TextAsset { Name = "fallback", Text = ":hero:Dự phòng" };
        d.Load("maps/nothingDialogue", () => closed++);
        Assert.True(d.Entity.ActiveSelf);
        Assert.Equal("hero", d.CurrentSpeaker);

        // The first dialog is still open at this point, so the single callback counted below comes
        // from this one, which has no fallback.
        var bare = NewDialog();
        bare.Load("maps/nothingDialogue", () => closed++);
        Assert.Equal(1, closed);
        Assert.False(bare.Entity.ActiveSelf);
        // Both loads miss the file, yet only one error is counted across the two.
        Assert.Equal(1, Count(LogLevel.Error, "Error load text assets maps/nothingDialogue"));
    }

    [Fact]
    public void The_dialog_text_id_names_the_script_and_auto_run_goes_on_by_itself()
    {
        WriteAsset("maps/hint.txt", ":op:Dòng một\n:op:Dòng hai");
        var d = NewDialog();
        // The id takes precedence over the argument of Load and is looked up under "maps", giving
        // maps/hint.txt.
        d.dialogTextId = "hint";
        d.autoRun = true;
        d.Load("ignored", () => closed++);
        Assert.Equal(2, d.lines.Length);
        // Six seconds must cover the typing of both lines and any pause after each, since no tap
        // is made.
        Seconds(6f);
        Assert.Equal(1, closed);
        Assert.False(d.Entity.ActiveSelf);
    }

    [Fact]
    public void Custom_figures_are_chosen_by_name()
    {
        // The speaker "kestrel" selects the entity "Kestrel", so case does not matter. The chosen
        // figure is the only active one of the two, and myPlayer is pointed at it on each line.
        var d = Loaded(":kestrel:Xin chào bạn!\n:hero:Chào lại nha", custom: true);
        Assert.True(d.listCustomPlayer[0].ActiveSelf);
        Assert.False(d.listCustomPlayer[1].ActiveSelf);
        Assert.Same(d.listCustomPlayer[0], d.myPlayer);
        TypeOut();
        d.Skip();
        Assert.False(d.listCustomPlayer[0].ActiveSelf);
        Assert.Same(d.listCustomPlayer[1], d.myPlayer);
    }

    [Fact]
    public void A_stage_dialogue_object_is_run_and_waited_for()
    {
        WriteAsset("maps/songDialogue.txt", ":hero:Bắt đầu thôi");
        var d = NewDialog();
        // An entity without a Dialog gives false, so the caller has nothing to wait for.
        Assert.False(Dialog.TryRun(new Entity("Plain"), "maps/songDialogue", out _));
        Assert.True(Dialog.TryRun(d.Entity, "maps/songDialogue", out var wait));
        var runner = new Entity("Runner").AddComponent<GameObjectHolder>();
        bool done = false;
        // The flag is set only when the wait has ended, so it stays false after the line is typed
        // and turns true once the tap has closed the dialog.
        runner.StartRoutine(Wrap(wait!, () => done = true));
        TypeOut();
        Assert.False(done);
        d.Skip();
        Frames(2);
        Assert.True(done);
    }

    /// <summary>The tutorial hint's template as the content builder writes it: a canvas, the dialog and its box.</summary>
    const string HintTemplate = """
    { "format": "lumenkey-template/1", "root": { "name": "hint", "rect": true,
        "recttransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
        "components": [
          { "type": "Canvas", "fields": { "RenderMode": "ScreenSpace", "SortingOrder": 300 } },
          { "type": "CanvasScaler", "fields": { "ReferenceResolution": [720, 1280], "Match": 0.5 } },
          { "type": "Dialog", "fields": { "opPlayer": { "$ref": "Box/Op" }, "myPlayer": { "$ref": "Box/Hero" },
              "isUseCustomCharacter": false, "dialogText": { "$ref": "Box/Text", "component": "Text" },
              "dialogTextId": "hint-lines", "isRandomText": false, "isOpPlayerSoundLoop": true, "autoRun": false } } ],
        "children": [ { "name": "Box", "rect": true,
            "recttransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [660, 300], "anchoredPosition": [0, 230] },
            "components": [ { "type": "Image", "fields": { "Color": "#FFFFFFFF" } } ],
            "children": [
              { "name": "Op", "rect": true, "components": [ { "type": "Image", "fields": {} } ] },
              { "name": "Hero", "rect": true, "components": [ { "type": "Image", "fields": {} } ] },
              { "name": "Text", "rect": true, "recttransform": { "sizeDelta": [600, 220] },
                "components": [ { "type": "Text", "fields": { "Content": "", "FontSize": 34 } } ] } ] } ] } }
    """;

    [Fact]
    public void A_dialog_from_a_template_types_its_lines_and_goes_on_at_a_tap_on_its_box()
    {
        WriteAsset("hint.json", HintTemplate);
        WriteAsset("maps/hint-lines.txt", ":op:Nốt của đối thủ không cần chạm.\n:hero:Hiểu rồi!\n");
        var d = Lumenkey.Engine.Assets.Load<Template>("hint")!.Instantiate().GetComponent<Dialog>()!;
        Assert.NotNull(d.dialogText);
        // Without arguments, Load relies on the dialogTextId from the template, "hint-lines",
        // which leads to maps/hint-lines.txt.
        d.Load();
        Assert.Equal("op", d.CurrentSpeaker);
        Assert.True(d.opPlayer!.ActiveSelf);
        Assert.False(d.myPlayer!.ActiveSelf);
        TypeOut();
        Assert.Equal("Nốt của đối thủ không cần chạm.", d.dialogText!.Content);

        // The tap goes through the input system at the centre of the box instead of calling Skip,
        // so it also proves that the box receives taps. The line is already complete, so one tap
        // advances.
        var box = d.Entity.Transform.Find("Box")!.Entity.GetComponent<Image>()!;
        var at = box.ScreenRect.Center;
        Lumenkey.Engine.Input.Input.InjectTap(new Vector2(at.X, at.Y));
        Frames(4);
        Assert.Equal("hero", d.CurrentSpeaker);
    }

    /// <summary>
    /// Yielding the inner enumerator makes the routine run it to its end before the action is
    /// called.
    /// </summary>
    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }

    /// <summary>
    /// An empty component whose only use is to give the test something that can run a routine.
    /// </summary>
    public sealed class GameObjectHolder : Behaviour { }

    // Popups and the rating prompt ------------------------------------------------------------

    RatePopup NewRatePopup()
    {
        var e = new Entity("Rate", null, rect: true);
        e.SetActive(false);
        var p = e.AddComponent<RatePopup>();
        // With no slide time the panel reaches its place at once, so positions can be compared
        // right after a press.
        p.slideSeconds = 0;
        p.popup = e;
        p.hidePos = new Entity("Hide", null, rect: true).RectTransform;
        p.hidePos!.AnchoredPosition = new Vector2(0, -2000);
        p.showPos = new Entity("ShowAt", null, rect: true).RectTransform;
        p.showPos!.AnchoredPosition = new Vector2(0, 100);
        p.status = new Entity("Status", e.Transform, rect: true).AddComponent<Text>();
        p.btnYes = NewButton("Yes", e.Transform);
        p.btnNo = NewButton("No", e.Transform);
        e.SetActive(true);
        Frames(1);
        return p;
    }

    /// <summary>
    /// The child text is required, because the prompt rewrites the labels of its buttons at each
    /// step.
    /// </summary>
    static Button NewButton(string name, Transform parent)
    {
        var b = new Entity(name, parent, rect: true).AddComponent<Button>();
        new Entity("Label", b.Transform, rect: true).AddComponent<Text>();
        return b;
    }

    static string Label(Button b) => b.GetComponentInChildren<Text>(true)!.Content;

    [Fact]
    public void The_rating_prompt_walks_from_the_question_to_the_store()
    {
        // These two record what the prompt asks of the platform, so the test can check the opened
        // address and the review request without leaving the process.
        var browser = new SelectBrowser();
        var review = new SelectReview();
        PlatformServices.Browser = browser;
        PlatformServices.StoreReview = review;
        var p = NewRatePopup();
        Assert.Equal(RatePopup.enjoy, p.status!.Content);
        Assert.Equal("Có chứ <3", Label(p.btnYes!));
        Assert.Equal("Ghét vãi", Label(p.btnNo!));

        p.showPopup();
        Assert.True(p.isShow());
        Assert.Equal(new Vector2(0, 100), p.RectTransform!.AnchoredPosition);
        // The first yes only moves from the question to the request to rate; the same two buttons
        // stay and get new labels.
        p.btnYes!.Press();
        Assert.Equal(RatePopup.like, p.status.Content);
        Assert.Equal("Ngay và luôn", Label(p.btnYes));
        Assert.Equal("Biến !!!", Label(p.btnNo!));
        Seconds(0.5f);
        Assert.True(p.isShow()); // hidden and shown again

        p.btnYes.Press();
        Assert.False(p.isShow());
        Assert.Equal(new Vector2(0, -2000), p.RectTransform.AnchoredPosition);
        // The second yes stores the rated flag along with opening the store, and that flag is what
        // silences the later random offers.
        Assert.Equal(1, Preferences.GetInt(RatePopup.RATED_KEY));
        Assert.Equal(new[] { Lumenkey.Core.GameConfig.STORE_URL }, browser.opened);
        Assert.Equal(1, review.asked);

        // Once rated, a random offer only logs.
        RatePopup.random = new Random(0);
        // Ten calls must give ten log lines, so the result does not hang on what the generator
        // draws; it is static and therefore cleared afterwards.
        try
        {
            for (int i = 0; i < 10; i++) p.RandomShow();
            Assert.False(p.isShow());
            Assert.Equal(10, Count(LogLevel.Info, " Is rate True"));
        }
        finally { RatePopup.random = null; }
    }

    [Fact]
    public void Go_away_in_a_menu_only_hides_the_prompt()
    {
        var p = NewRatePopup();
        // Starts directly at the unhappy branch, where the no button hides the prompt without
        // quitting the engine or storing the rated flag, so it may be offered again.
        p.showUnlike();
        Assert.Equal(RatePopup.dont_like, p.status!.Content);
        Assert.Equal("No, thanks", Label(p.btnNo!));
        Seconds(0.5f);
        p.btnNo!.Press();
        Frames(2);
        Assert.False(p.isShow());
        Assert.False(Lumenkey.Engine.Engine.Current!.IsQuitting);
        Assert.Equal(0, Preferences.GetInt(RatePopup.RATED_KEY));
    }

    [Fact]
    public void A_popup_slides_to_its_places_and_defaults_its_panel_to_itself()
    {
        var e = new Entity("Popup", null, rect: true);
        e.SetActive(false);
        var p = e.AddComponent<Popup>();
        p.hidePos = new Entity("Hide", null, rect: true).RectTransform;
        p.hidePos!.AnchoredPosition = new Vector2(-900, 0);
        p.showPos = new Entity("ShowAt", null, rect: true).RectTransform;
        e.SetActive(true);
        Frames(1);
        // The panel field was left unset, and activation filled it with the popup's own entity.
        Assert.Same(e, p.popup);
        p.hidePopup();
        Seconds(0.5f);
        Assert.Equal(new Vector2(-900, 0), p.RectTransform!.AnchoredPosition);
        p.showPopup();
        Frames(2);
        // This popup keeps its default slide time, so two frames after leaving -900 it has not yet
        // reached zero; half a second is enough to arrive.
        Assert.NotEqual(Vector2.Zero, p.RectTransform.AnchoredPosition); // on its way
        Seconds(0.5f);
        Assert.Equal(Vector2.Zero, p.RectTransform.AnchoredPosition);
        Assert.True(p.isShow());
    }
}
