using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>
/// One header of a group of tab buttons: shows its active objects while active and its inactive
/// object otherwise; activating it turns the other headers of its group off first.
/// </summary>
public class TabHeader : Behaviour
{
    public bool active;
    public List<Entity> listObjActive = new();
    public Entity? objInActive;
    public Text? text;
    public TabController? controller;

    protected override void OnStart()
    {
        if (controller == null) controller = GetComponentInParent<TabController>();
    }

    public void setActive(bool on)
    {
        if (controller == null) controller = GetComponentInParent<TabController>();
        if (controller != null && on && !active) controller.DisableAllTab();
        active = on;
        foreach (var obj in listObjActive)
            if (obj) obj.SetActive(on);
        if (objInActive) objInActive!.SetActive(!on);
        if (text) text!.Color = on ? GameConfig.MAIN_COLOR : Color.White;
    }
}

/// <summary>A group of tab headers of which only one looks active.</summary>
public class TabController : Behaviour
{
    public List<TabHeader> tabs = new();

    protected override void OnStart() => CollectTabs();

    /// <summary>Every header on this object or below it that is active now.</summary>
    public void CollectTabs()
    {
        tabs = GetComponentsInChildren<TabHeader>(false).ToList();
    }

    public void DisableAllTab()
    {
        if (tabs.Count == 0) CollectTabs();
        foreach (var tab in tabs)
            if (tab) tab.setActive(false);
    }
}
