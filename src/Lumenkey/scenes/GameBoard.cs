using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Gameplay;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// The run's world as the game scene builds it: the camera, the stage's parent (which slides for the
/// camera focus), the music controller, the stage event handler, and the game controller with its board
/// (lane markers at the spawn line, the lower line, the top marker, the tile container, the default tap
/// line, tiles and touch effect). The game controller comes back inactive, so its owner can finish the
/// wiring (the overlay) before the run starts. The stage itself is loaded by the run's stage set-up.
/// </summary>
public sealed class GameBoard
{
    /// <summary>Lane centres, in board units; tiles are 1.58 wide.</summary>
    public static readonly float[] LaneX = { -2.4f, -0.8f, 0.8f, 2.4f };
    /// <summary>Board heights (before the fit to the screen): spawn line, top marker, lower line.</summary>
    public const float SpawnLineY = 6.4f, TopMarkerY = 5.6f, LowerLineY = -4.3f;
    /// <summary>The camera's designed half height (a 0.6 aspect screen); the set-up fits it to the screen.</summary>
    public const float DesignHalfHeight = 3.2f / 0.6f;
    /// <summary>The note theme whose tap line, tiles and count-down images are the scene's defaults.</summary>
    public const string DefaultNoteTheme = "notes/default-note";

    public Camera Camera { get; }
    public Entity Background { get; }
    public MusicController Music { get; }
    public GameController Game { get; }

    GameBoard(Camera camera, Entity background, MusicController music, GameController game)
    {
        Camera = camera;
        Background = background;
        Music = music;
        Game = game;
    }

    public static GameBoard Build()
    {
        var camObj = new Entity("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = DesignHalfHeight;
        cam.Background = new Color(0.05f, 0.04f, 0.10f, 1f);

        var background = new Entity("Background");

        var music = new Entity("MusicController");
        var musicController = music.AddComponent<MusicController>();
        new Entity("EventHandler").AddComponent<Lumenkey.Services.EventHandler>();

        var gcObj = new Entity("GameController");
        gcObj.SetActive(false);
        var game = gcObj.AddComponent<GameController>();
        game.mainCamera = cam;
        game.background = background;
        game.musicController = musicController;
        game.boxsContainer = new Entity("Boxes", gcObj.Transform);
        for (int i = 0; i < 4; i++)
        {
            var marker = new Entity("Lane" + i, gcObj.Transform);
            marker.Transform.LocalPosition = new Vector3(LaneX[i], SpawnLineY, 0);
            game.defaulBoxPos[i] = marker.Transform;
        }
        var lower = new Entity("Bottom1", gcObj.Transform);
        lower.Transform.LocalPosition = new Vector3(0, LowerLineY, 0);
        game.bottom1Transform = lower.Transform;
        var top = new Entity("Top", gcObj.Transform);
        top.Transform.LocalPosition = new Vector3(0, TopMarkerY, 0);
        game.topTransform = top.Transform;
        PlaceDefaultTemplates(game, gcObj.Transform);
        return new GameBoard(cam, background, musicController, game);
    }

    /// <summary>
    /// Default tap line, tiles and touch effect, taken from the default note theme (kept hidden);
    /// the stage's own or the chosen theme's replace them during the set-up.
    /// </summary>
    static void PlaceDefaultTemplates(GameController game, Transform parent)
    {
        var theme = Assets.Load<Template>(DefaultNoteTheme);
        if (theme == null)
        {
            Log.Warn("Game scene: the default note theme is missing; the stage's own tap line and tiles are needed");
            return;
        }
        var obj = theme.Instantiate(parent);
        obj.Name = "DefaultNoteTheme";
        obj.SetActive(false);
        var data = obj.GetComponent<NoteThemeData>();
        if (data == null) return;
        game.gDefaultTapArea = data.tapArea;
        game.boxSquareTemplate = data.shortNote;
        game.boxSquareLongTemplate = data.longNote;
        var fx = obj.GetComponentInChildren<TouchEffect>(true);
        if (fx != null) game.touchEffectTemplate = fx.Entity;
    }

    /// <summary>The run's overlay canvas (inactive until its owner has placed its elements).</summary>
    public static Entity BuildOverlayCanvas()
    {
        var canvas = UiFactory.CreateCanvas("GameCanvas", 10);
        var root = canvas.Entity;
        root.AddComponent<CanvasScaleMatchModifier>();
        root.AddComponent<CanvasHelper>();
        root.SetActive(false);
        return root;
    }

    /// <summary>The health bar at the top of the overlay, wired to the game controller.</summary>
    public HealthBar BuildHealthBar(Transform parent)
    {
        var group = UiFactory.CreateRect("HealthBar", parent);
        UiFactory.Place(group.RectTransform!, new Vector2(0.5f, 1f), new Vector2(600, 56), new Vector2(0, -48));
        group.SetActive(false);
        // The bar is the player's (green, the icon on the right); the health bar fills the emptied
        // share from the opponent's side (red, the icon on the left).
        var back = UiFactory.CreateImage("Back", group.Transform, new Color(0.35f, 0.88f, 0.55f, 1f));
        back.Sprite = UiKit.Sprite("ui/healthbar-back");
        back.RaycastTarget = false;
        var fill = UiFactory.CreateImage("Fill", group.Transform, new Color(0.85f, 0.22f, 0.32f, 1f));
        fill.Sprite = UiKit.Sprite("ui/healthbar-fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0.5f;
        fill.RaycastTarget = false;
        var opIcon = UiFactory.CreateImage("OpIcon", group.Transform, Color.White, false);
        UiFactory.Place(opIcon.RectTransform!, new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(0, 0));
        opIcon.PreserveAspect = true;
        opIcon.RaycastTarget = false;
        var myIcon = UiFactory.CreateImage("MyIcon", group.Transform, Color.White, false);
        UiFactory.Place(myIcon.RectTransform!, new Vector2(1f, 0.5f), new Vector2(96, 96), new Vector2(0, 0));
        myIcon.PreserveAspect = true;
        myIcon.RaycastTarget = false;
        var bar = group.AddComponent<HealthBar>();
        bar.fillImage = fill;
        bar.myIcon = myIcon;
        bar.opIcon = opIcon;
        group.SetActive(true);
        Game.healthBar = bar;
        return bar;
    }
}
