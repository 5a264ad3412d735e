using Lumenkey.Engine;

namespace Lumenkey.Menus;

/// <summary>
/// The tabbed selection panel: one tab per family (figure, opponent, companion, note skin, stage
/// map, weapon). One screen and its preview are shown at a time; closing the panel brings back
/// what it hid.
/// </summary>
public class SelectionTabs : Behaviour
{
    /// <summary>The panel's root (tabs, back button and the screens).</summary>
    public Entity? panel;
    /// <summary>Each tab's screen: a <see cref="CharacterSelect"/> or a <see cref="WeaponSelect"/>.</summary>
    public List<Behaviour> screens = new();
    /// <summary>Each tab's world preview root, shown only with its screen.</summary>
    public List<Entity> previewRoots = new();
    /// <summary>Each tab's "on" mark.</summary>
    public List<Entity> tabMarks = new();
    public Entity[] listDisable = Array.Empty<Entity>();
    public int current = -1;
    public bool openOnStart;
    /// <summary>Runs after the panel has closed.</summary>
    public Action? onClosed;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void OnStart()
    {
        if (openOnStart) ShowTab(0);
    }

    public void ShowTab(int index)
    {
        if (index < 0 || index >= screens.Count || screens[index] == null) return;
        panel?.SetActive(true);
        foreach (var e in listDisable) e?.SetActive(false);
        for (int i = 0; i < screens.Count; i++)
        {
            if (i == index) continue;
            screens[i]?.Entity.SetActive(false);
            if (i < previewRoots.Count) previewRoots[i]?.SetActive(false);
            if (i < tabMarks.Count) tabMarks[i]?.SetActive(false);
        }
        current = index;
        if (index < previewRoots.Count) previewRoots[index]?.SetActive(true);
        if (index < tabMarks.Count) tabMarks[index]?.SetActive(true);
        switch (screens[index])
        {
            case CharacterSelect c: c.Open(); break;
            case WeaponSelect w: w.Open(); break;
            default: screens[index].Entity.SetActive(true); break;
        }
    }

    public void Close()
    {
        if (current >= 0 && current < screens.Count)
        {
            switch (screens[current])
            {
                case CharacterSelect c: c.Close(); break;
                case WeaponSelect w: w.Close(); break;
                default: screens[current]?.Entity.SetActive(false); break;
            }
        }
        current = -1;
        foreach (var root in previewRoots) root?.SetActive(false);
        panel?.SetActive(false);
        foreach (var e in listDisable) e?.SetActive(true);
        onClosed?.Invoke();
    }
}
