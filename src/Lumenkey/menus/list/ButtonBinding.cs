using Lumenkey.Engine;
using Lumenkey.Engine.UI;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>
/// An operation of a component that a button runs, given as code (a typed call on the component),
/// so a rename is caught by the compiler. Shared between a template and its copies: each copy runs
/// it on its own component.
/// </summary>
public sealed class ButtonOperation
{
    readonly Action<Behaviour> run;
    public string Name { get; }

    ButtonOperation(Action<Behaviour> run, string name) { this.run = run; Name = name; }

    public static ButtonOperation For<T>(Action<T> operation, string name) where T : Behaviour
        => new(b => { if (b is T t) operation(t); }, name);

    public void Run(Behaviour target) => run(target);
}

/// <summary>
/// Binds a button to an operation of a component. Copies of a template start with empty click
/// lists; this binding is copied with them (its target pointing at the copy's component) and binds again.
/// </summary>
public class ButtonBinding : Behaviour
{
    public Button? button;
    public Behaviour? target;
    public ButtonOperation? operation;
    public bool clickSound = true;

    bool bound;

    protected override void OnCreate() => BindNow();

    /// <summary>Adds the click listener, once; nothing while the button, target or operation is missing.</summary>
    public void BindNow()
    {
        if (bound) return;
        if (button == null) button = GetComponent<Button>();
        if (button == null || target == null || operation == null) return;
        bound = true;
        button.OnClick.AddListener(Invoke);
    }

    void Invoke()
    {
        if (clickSound) AudioManager2.Instance.PlaySFX("clickText");
        if (target == null || operation == null) return;
        try { operation.Run(target); }
        catch (Exception e) { Log.Exception(e, Entity.Name + ": " + operation.Name); }
    }
}
