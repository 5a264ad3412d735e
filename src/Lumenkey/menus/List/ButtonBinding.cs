using System.Reflection;
using Lumenkey.Engine;
using Lumenkey.Engine.UI;

namespace Lumenkey.Menus;

/// <summary>
/// Binds a button to a public operation of a component by name, as a screen's data would. Copies
/// of a template start with empty click lists; this binding is copied with them and binds again.
/// </summary>
public class ButtonBinding : Behaviour
{
    public Button? button;
    public Behaviour? target;
    public string method = "";
    public bool clickSound = true;

    MethodInfo? bound;

    protected override void OnCreate()
    {
        if (button == null) button = GetComponent<Button>();
        if (button == null || target == null || method.Length == 0) return;
        bound = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (bound == null)
        {
            Log.Warn("Button " + Entity.Name + ": no operation " + target.GetType().Name + "." + method);
            return;
        }
        button.OnClick.AddListener(Invoke);
    }

    void Invoke()
    {
        if (clickSound) AudioManager2.Instance.PlaySFX("clickText");
        if (target == null || bound == null) return;
        try { bound.Invoke(target, null); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, Entity.Name); }
    }
}
