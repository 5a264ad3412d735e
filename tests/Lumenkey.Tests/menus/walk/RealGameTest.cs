using Lumenkey.Core;
using Lumenkey.Platform;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;

namespace Lumenkey.Tests.Menus.Walk;

/// <summary>
/// The game as it ships: every scene builder registered, the built content, a fresh data folder, the
/// ad stand-in quick, headless on the manual clock. Presses go through the pointer at the element's centre.
/// </summary>
public abstract class RealGameTest : IDisposable
{
    protected readonly string data;
    protected readonly Lumenkey.Engine.Engine engine;

    protected RealGameTest()
    {
        CoreServices.ResetForTests();
        data = Path.Combine(Path.GetTempPath(), "lk-real-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, LogFile = false, Silent = true }.ForGame());
        Settings.Set("adStandInSeconds", "0.3");
        Settings.Set("debugConsole", "false");
        Scenes.RegisterAllFrom(typeof(Lumenkey.Program).Assembly);
    }

    public virtual void Dispose()
    {
        engine.Shutdown();
        CoreServices.ResetForTests();
        try { Directory.Delete(data, true); } catch { }
    }

    protected void Seconds(float s) => engine.StepFrames((int)Math.Ceiling(s * 60));

    /// <summary>Waits (at most <paramref name="limit"/> seconds) until <paramref name="done"/> holds.</summary>
    protected bool Until(Func<bool> done, float limit = 20f)
    {
        for (int i = 0; i < limit * 60; i++)
        {
            if (done()) return true;
            engine.Step();
        }
        return done();
    }

    /// <summary>The button of that name that is up now.</summary>
    protected static Button ButtonNamed(string name, Entity? under = null)
    {
        var all = under != null ? under.GetComponentsInChildren<Button>() : Entity.FindAll<Button>();
        return all.First(b => b.Entity.Name == name && b.Entity.ActiveInHierarchy);
    }

    /// <summary>A tap at the centre of the element, as a player's finger.</summary>
    protected void Tap(Selectable element, float settle = 0.2f)
    {
        var g = element.TargetGraphic ?? element.GetComponent<Graphic>()!;
        Input.InjectTap(g.ScreenRect.Center);
        Seconds(settle);
    }

    protected void Tap(string name, float settle = 0.2f) => Tap(ButtonNamed(name), settle);

    protected void Back(float settle = 0.2f)
    {
        Input.InjectKeyPress(Key.Escape);
        Seconds(settle);
    }

    /// <summary>Loads a scene and waits until its loading overlay has gone.</summary>
    protected void Open(string scene)
    {
        Scenes.LoadNow(scene);
        engine.StepFrames(3);
        Assert.True(Until(() => !AlphaLoading.IsOpen), "the loading overlay of " + scene + " stayed up");
        Seconds(0.3f);
    }
}
