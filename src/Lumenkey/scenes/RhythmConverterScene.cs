using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Platform.Analysis;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// "RhythmConverter": the custom-song screen. The player drops a sound file on the window or types
/// its path; it is analysed behind the loading overlay, and the selection panel leads on to a run of
/// it on the stage map in use. Back returns to the mode screen.
/// Unattended: <c>--custom-song FILE</c> analyses FILE at once; with <c>--autoplay</c> the screen
/// also goes on from the selection by itself.
/// </summary>
public sealed class RhythmConverterScene : ISceneBuilder
{
    public const string Name = SceneNames.RhythmConverter;
    public string SceneName => Name;

    public void Build()
    {
        var main = ScreenParts.MenuScreen("ConverterCanvas");

        var converterObj = new Entity("RhythmDataConverter");
        converterObj.SetActive(false);
        var converter = converterObj.AddComponent<RhythmDataConverter>();
        converter.analyzer = converterObj.AddComponent<MusicAnalyzer>();

        var title = UiFactory.CreateText("Title", main.Transform, "Nhạc của bạn", 72, Palette.Title);
        title.Bold = true;
        UiFactory.Place(title.RectTransform!, new Vector2(0.5f, 0.86f), new Vector2(700, 110), Vector2.Zero);

        // The drop area: a plate with the instructions.
        var plate = UiKit.Box(main.Transform, "DropArea", "panel", Palette.PanelBody.WithAlpha(0.9f), new Vector2(0.5f, 0.64f), new Vector2(640, 330), Vector2.Zero);
        plate.RaycastTarget = false;
        var icon = UiKit.Icon(plate.Transform, "Icon", "icon-music", Color.White, new Vector2(0.5f, 0.7f), new Vector2(110, 110), Vector2.Zero);
        if (icon.Sprite == null) icon.Color = Color.Clear;
        var hint = UiFactory.CreateText("Hint", plate.Transform,
            "Kéo thả một tệp nhạc (.mp3, .ogg, .wav) vào cửa sổ, hoặc nhập đường dẫn bên dưới.", 30, new Color(0.23f, 0.16f, 0.38f, 1f));
        hint.Wrap = true;
        UiFactory.Place(hint.RectTransform!, new Vector2(0.5f, 0.28f), new Vector2(560, 130), Vector2.Zero);

        // The path field and its button.
        var field = UiFactory.CreateInputField("PathField", main.Transform, "/đường/dẫn/bài-hát.mp3", 26, 26, 18, 1024);
        UiFactory.Place(field.RectTransform!, new Vector2(0.5f, 0.43f), new Vector2(640, 76), Vector2.Zero);
        field.OnSubmit.AddListener(_ => converter.OnAnalyseClick());
        converter.pathInput = field;

        UiKit.Button(main.Transform, "BtnAnalyse", "Phân tích", new Vector2(0.5f, 0.34f), new Vector2(400, 100), "button-green", converter.OnAnalyseClick);

        var status = UiFactory.CreateText("Status", main.Transform, "", 30, new Color(1f, 0.86f, 0.55f, 1f));
        status.Wrap = true;
        UiFactory.Place(status.RectTransform!, new Vector2(0.5f, 0.26f), new Vector2(640, 80), Vector2.Zero);
        converter.statusText = status;

        var back = UiKit.Button(main.Transform, "BtnBack", "", new Vector2(0f, 1f), new Vector2(96, 96), "button-grey", converter.OnClickBack);
        back.RectTransform!.AnchoredPosition = new Vector2(70, -70);
        BackTarget.ScreenButton(back);
        var backIcon = UiFactory.CreateImage("Icon", back.Transform, Color.White, false);
        UiFactory.Place(backIcon.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero);
        backIcon.Sprite = UiKit.Frame("icon-back") ?? UiKit.Frame("icon-home");
        backIcon.PreserveAspect = true;
        backIcon.RaycastTarget = false;

        // The selection panel, opened once the song is analysed; it hides this screen while open.
        var tabs = SelectionScreens.Build(new[] { main });
        converter.selectionTabs = tabs;
        converter.characterSelect = tabs.screens.OfType<CharacterSelect>().FirstOrDefault();

        converter.startPath = LaunchOptions.Get("--custom-song", "");
        converter.pressNextWhenReady = converter.startPath.Length > 0 && LaunchOptions.Has("--autoplay");
        ScreenParts.ToastHolder();
        converterObj.SetActive(true);
    }

}
