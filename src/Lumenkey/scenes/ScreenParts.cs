using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// The steps the menu scene builders share that need the menus' own components (the interface
/// pieces themselves are <see cref="UiKit"/>'s): a menu screen's opening, its toast holder, and
/// buttons bound to a controller's operation.
/// </summary>
internal static class ScreenParts
{
    /// <summary>The selection and mode screens' camera background (a deep violet behind their stage).</summary>
    static readonly Color Dusk = new(0.1f, 0.07f, 0.22f, 1f);

    /// <summary>The selection and mode screens' camera.</summary>
    public static void Camera() => UiKit.Camera(Dusk);

    /// <summary>
    /// The opening of a screen built in code: the long-lived objects, the camera over
    /// <paramref name="background"/>, and a canvas scaled to the window with its safe-area helper.
    /// Returns the canvas's entity.
    /// </summary>
    public static Entity Canvas(string canvasName, Color background)
    {
        StartScene.PlaceLongLivedObjects();
        UiKit.Camera(background);
        var root = UiFactory.CreateCanvas(canvasName, 0).Entity;
        root.AddComponent<CanvasScaleMatchModifier>();
        root.AddComponent<CanvasHelper>();
        return root;
    }

    /// <summary>
    /// The opening of a menu screen: the long-lived objects, the camera, a scaled canvas and a
    /// full-screen main panel over the home background. Returns the main panel.
    /// </summary>
    public static Entity MenuScreen(string canvasName)
    {
        var root = Canvas(canvasName, Dusk);
        var main = UiFactory.CreateRect("MainPanel", root.Transform);
        UiFactory.Stretch(main.RectTransform!);
        MenuStageBuilder.Build(main.Transform, 0.75f);
        return main;
    }

    public static void ToastHolder()
    {
        var canvas = UiFactory.CreateCanvas("ToastCanvas", 20);
        var holder = UiFactory.CreateRect("ToastHolder", canvas.Transform);
        UiFactory.Stretch(holder.RectTransform!);
        holder.AddComponent<Lumenkey.Menus.ToastHolder>();
    }

    /// <summary>Binds a button to an operation of <paramref name="target"/>, so that copies of a template bind again.</summary>
    public static void Bind<T>(Button button, T target, Action<T> operation,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(operation))] string name = "") where T : Behaviour
    {
        var binding = button.Entity.AddComponent<ButtonBinding>();
        binding.button = button;
        binding.target = target;
        binding.operation = ButtonOperation.For(operation, name);
        // Made on an active object, the binding has already looked for its fields: bind now.
        binding.BindNow();
    }
}
