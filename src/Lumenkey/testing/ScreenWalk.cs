using System.Collections;
using System.Globalization;
using System.Text;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Platform;

namespace Lumenkey.Testing;

/// <summary>
/// Walks the game as a curious player would (the tests, and <c>--walk</c> in the real window): from the
/// home screen, breadth first, it taps every button and toggle a player can reach on every screen and
/// panel, through the ordinary pointer input at the element's centre, and checks each time that the
/// screen changed or a panel or toast came up, that no overlay stays up past its limit, and that the
/// back key leads back (or at least does something). A screen is its scene and the panels that are up.
/// Copies of one list cell count as one element.
/// </summary>
public class ScreenWalk : Behaviour
{
    /// <summary>Longest time a loading overlay or an ad may stay up.</summary>
    public float overlayLimitSeconds = 12f;
    /// <summary>Longest wait for an element of a recorded way to appear.</summary>
    public float elementWaitSeconds = 12f;
    /// <summary>Screens explored at most (0: all).</summary>
    public int maxScreens;
    /// <summary>Dead ends that are known and owned elsewhere, by screen key prefix: reported, not failed.</summary>
    public readonly Dictionary<string, string> knownExceptions = new();

    /// <summary>End the application when the walk is over (the <c>--walk</c> run).</summary>
    public bool quitWhenDone;

    /// <summary>The walk of this launch, if one runs.</summary>
    public static ScreenWalk? Current { get; private set; }

    public bool Finished { get; private set; }
    public readonly List<string> Report = new();
    public readonly List<string> DeadEnds = new();
    public readonly List<string> KnownDeadEnds = new();
    /// <summary>Every screen reached, in the order found.</summary>
    public readonly List<string> Screens = new();
    /// <summary>Components of the elements pressed that changed something (to ask whether, say, a boost was pressed).</summary>
    public readonly List<Type> PressedKinds = new();

    /// <summary>One step of a way from the home screen: an element's path, or the back key.</summary>
    public const string BackStep = "<back>";

    /// <summary>What covers the screen: the walk waits for it, within its limit.</summary>
    IOverlay overlay = null!;
    IAdScreen ads = null!;

    readonly Queue<string> queue = new();
    readonly Dictionary<string, int> deferred = new();
    int sceneLoads, toasts;

    /// <summary>Starts a walk that waits for <paramref name="overlay"/> and <paramref name="ads"/> after each press.</summary>
    public static ScreenWalk Begin(IOverlay overlay, IAdScreen ads)
    {
        var e = new Entity("ScreenWalk");
        e.KeepAcrossScenes();
        var walk = e.AddComponent<ScreenWalk>();
        walk.overlay = overlay;
        walk.ads = ads;
        return walk;
    }

    protected override void OnCreate()
    {
        Current = this;
        Scenes.Loaded += OnSceneLoaded;
        Log.Written += OnLog;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        Scenes.Loaded -= OnSceneLoaded;
        Log.Written -= OnLog;
    }

    void OnSceneLoaded(string _) => sceneLoads++;
    void OnLog(LogLevel _, string text) { if (text.StartsWith("Toast: ", StringComparison.Ordinal)) toasts++; }

    protected override void OnStart() => StartRoutine(Walk());

    // ---- what is on the screen ----

    /// <summary>The screen: the scene and the panels that are up, in the order they came up.</summary>
    public static string ScreenKey()
    {
        var sb = new StringBuilder(Scenes.ActiveName);
        foreach (var p in BackTarget.OpenPanels()) sb.Append(" > ").Append(p.Entity.Name);
        return sb.ToString();
    }

    /// <summary>What the player sees, as one figure: the objects up, their texts and the switches.</summary>
    string Look()
    {
        var sb = new StringBuilder();
        sb.Append(sceneLoads).Append('|').Append(toasts).Append('|').Append(ScreenKey()).Append('|');
        foreach (var t in Entity.FindAll<Text>())
            if (t.Entity.ActiveInHierarchy && !InWalkOrDebug(t.Entity)) sb.Append(t.Entity.Name).Append('=').Append(t.Content).Append(';');
        foreach (var t in Entity.FindAll<Toggle>()) sb.Append(t.IsOn ? '1' : '0');
        foreach (var f in Entity.FindAll<InputField>()) sb.Append(f.IsFocused ? 'F' : 'f');
        foreach (var l in Entity.FindAll<ScrollRect>())
            if (l.Content != null) sb.Append(MathF.Round(l.Content.AnchoredPosition.Y)).Append(':').Append(MathF.Round(l.Content.AnchoredPosition.X)).Append(';');
        foreach (var i in Entity.FindAll<Image>())
            if (i.Entity.ActiveInHierarchy) sb.Append(i.Entity.Name).Append(',');
        return sb.ToString();
    }

    static bool InWalkOrDebug(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
            if (t.Entity.GetComponent<DebugConsoleOverlay>() != null || t.Entity.GetComponent<ScreenWalk>() != null) return true;
        return false;
    }

    static string PathOf(Entity e)
    {
        var parts = new List<string>();
        for (var t = e.Transform; t != null; t = t.Parent) parts.Add(t.Entity.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The elements a player can press now: up, interactable, on the screen and not covered. One per path.</summary>
    static List<(string path, Selectable element)> Elements()
    {
        var found = new List<(string, Selectable)>();
        var seen = new HashSet<string>();
        var candidates = new List<Selectable>();
        candidates.AddRange(Entity.FindAll<Button>());
        candidates.AddRange(Entity.FindAll<Toggle>());
        foreach (var s in candidates)
        {
            if (!s.IsInteractable() || InWalkOrDebug(s.Entity) || QuitsTheGame(s)) continue;
            if (!Hittable(s, out _)) continue;
            string path = PathOf(s.Entity);
            if (seen.Add(path)) found.Add((path, s));
        }
        // Top to bottom, left to right: the order a reader's eye takes; a list's scroll comes after its cells.
        found.Sort((a, b) =>
        {
            var ra = CentreOf(a.Item2); var rb = CentreOf(b.Item2);
            int c = ra.Y.CompareTo(rb.Y);
            return c != 0 ? c : ra.X.CompareTo(rb.X);
        });
        return found;
    }

    /// <summary>A step that scrolls a list down a page under the mouse wheel.</summary>
    public const string ScrollStep = "<scroll>";

    /// <summary>The lists a player can scroll now (the wheel over their middle reaches them).</summary>
    static List<(string path, ScrollRect list)> Lists()
    {
        var found = new List<(string, ScrollRect)>();
        foreach (var list in Entity.FindAll<ScrollRect>())
        {
            if (!list.IsActiveAndEnabled || InWalkOrDebug(list.Entity)) continue;
            var g = list.GetComponent<Graphic>();
            if (g == null) continue;
            var hit = PointerSystem.Raycast(g.ScreenRect.Center);
            bool reached = false;
            for (var t = hit?.Transform; t != null && !reached; t = t.Parent) reached = t.Entity == list.Entity;
            if (reached) found.Add((ScrollStep + PathOf(list.Entity), list));
        }
        return found;
    }

    /// <summary>The exit popup's yes ends the application: the walk lists it and leaves it.</summary>
    static bool QuitsTheGame(Selectable s)
    {
        foreach (var p in Entity.FindAll<ExitGamePopup>(true))
            if (ReferenceEquals(p.btnYes, s)) return true;
        return false;
    }

    static System.Numerics.Vector2 CentreOf(Selectable s)
    {
        var g = s.TargetGraphic ?? s.GetComponent<Graphic>();
        return g != null ? g.ScreenRect.Center : default;
    }

    /// <summary>Whether a tap at the element's centre reaches it (nothing covers it and it is on the screen).</summary>
    static bool Hittable(Selectable s, out System.Numerics.Vector2 at)
    {
        at = CentreOf(s);
        var engine = Engine.Engine.Current;
        if (engine == null) return false;
        if (at.X < 1 || at.Y < 1 || at.X > engine.ScreenWidth - 1 || at.Y > engine.ScreenHeight - 1) return false;
        var hit = PointerSystem.Raycast(at);
        if (hit == null) return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.Entity == s.Entity) return true;
            // A press falls to the first selectable above the graphic hit: another one means it is covered.
            if (t.Entity.GetComponent<Selectable>() != null) return false;
        }
        return false;
    }

    // ---- waiting ----

    bool overlayFailed;

    /// <summary>Lets the press take effect: waits while a loading overlay or an ad is up, within their limit.</summary>
    IEnumerator Settle(string where)
    {
        for (int i = 0; i < 20; i++) yield return null;
        double started = Time.RealSeconds;
        while (overlay.IsOpen || ads.IsUp)
        {
            if (Time.RealSeconds - started > overlayLimitSeconds)
            {
                string what = overlay.IsOpen ? "the loading overlay" : "an ad";
                Fail(ScreenKey(), "after " + where + ", " + what + " stayed up longer than " + overlayLimitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                overlayFailed = true;
                // Take it down, so that the walk can go on from the home screen.
                overlay.End(0f);
                ads.Skip();
                for (int i = 0; i < 10; i++) yield return null;
                yield break;
            }
            yield return null;
        }
        for (int i = 0; i < 30; i++) yield return null;
    }

    void Fail(string where, string what)
    {
        string line = where + ": " + what;
        foreach (var (prefix, why) in knownExceptions)
            if (where.StartsWith(prefix, StringComparison.Ordinal))
            {
                KnownDeadEnds.Add(line + " (known: " + why + ")");
                Note("  KNOWN " + line + " (" + why + ")");
                return;
            }
        DeadEnds.Add(line);
        Note("  DEAD END " + line);
    }

    void Note(string line)
    {
        Report.Add(line);
        Log.Info("walk: " + line);
    }

    // ---- moving about ----

    IEnumerator Press(string path, string where)
    {
        if (path == BackStep)
        {
            Input.InjectKeyPress(Key.Escape);
            yield return Settle(where);
            yield break;
        }
        if (path.StartsWith(ScrollStep, StringComparison.Ordinal))
        {
            var list = Lists().FirstOrDefault(l => l.path == path).list;
            var g = list?.GetComponent<Graphic>();
            if (g != null) PointerSystem.Current?.Scroll(g.ScreenRect.Center, new System.Numerics.Vector2(0, -4));
            yield return Settle(where);
            yield break;
        }
        double started = Time.RealSeconds;
        while (true)
        {
            var el = Elements().FirstOrDefault(e => e.path == path).element;
            if (el != null && Hittable(el, out var at))
            {
                Input.InjectTap(at);
                yield return Settle(where);
                yield break;
            }
            if (Time.RealSeconds - started > elementWaitSeconds) yield break;
            yield return null;
        }
    }

    /// <summary>Goes to a screen by the shortest recorded way from the home screen; a step that now leads
    /// elsewhere is dropped (and where it led is recorded) and another way is tried.</summary>
    IEnumerator GoTo(string screen, bool[] arrived, bool force = false)
    {
        arrived[0] = !force && ScreenKey() == screen;
        if (arrived[0]) yield break;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var path = PathTo(screen);
            if (path == null) yield break;
            yield return Home();
            string at = ScreenKey();
            bool followed = true;
            foreach (var (step, to) in path)
            {
                yield return Press(step, at);
                string reached = ScreenKey();
                // A panel that came up by itself (the rating prompt): the player closes it.
                for (int i = 0; i < 2 && reached != to && reached.StartsWith(to + " > ", StringComparison.Ordinal); i++)
                {
                    yield return Press(BackStep, reached);
                    reached = ScreenKey();
                }
                if (reached != to)
                {
                    edges[at].Remove((step, to));
                    Found(at, step, reached);
                    followed = false;
                    break;
                }
                at = reached;
            }
            if (followed) { arrived[0] = true; yield break; }
        }
    }

    /// <summary>The shortest chain of recorded steps from the home screen to <paramref name="screen"/>.</summary>
    List<(string step, string to)>? PathTo(string screen)
    {
        var previous = new Dictionary<string, (string from, string step)>();
        var seen = new HashSet<string> { StartScreen };
        var open = new Queue<string>();
        open.Enqueue(StartScreen);
        while (open.Count > 0)
        {
            var at = open.Dequeue();
            if (at == screen) break;
            if (!edges.TryGetValue(at, out var outs)) continue;
            foreach (var (step, to) in outs)
                if (seen.Add(to)) { previous[to] = (at, step); open.Enqueue(to); }
        }
        if (screen != StartScreen && !previous.ContainsKey(screen)) return null;
        var path = new List<(string, string)>();
        for (var at = screen; at != StartScreen; at = previous[at].from) path.Add((previous[at].step, at));
        path.Reverse();
        return path;
    }

    const string StartScreen = SceneNames.Home;

    IEnumerator Home()
    {
        ads.Skip();
        Scenes.Load(StartScreen);
        yield return Settle(StartScreen);
    }

    readonly Dictionary<string, List<(string step, string to)>> edges = new();

    void Found(string from, string step, string to)
    {
        if (!edges.ContainsKey(to))
        {
            edges[to] = new List<(string, string)>();
            Screens.Add(to);
            queue.Enqueue(to);
            Note("found " + to);
        }
        if (from.Length == 0 || from == to) return;
        var outs = edges[from];
        if (!outs.Contains((step, to))) outs.Add((step, to));
    }

    IEnumerator Walk()
    {
        yield return Settle(StartScreen);
        Found("", "", ScreenKey());
        int explored = 0;
        var arrived = new bool[1];
        while (queue.Count > 0 && (maxScreens <= 0 || explored < maxScreens))
        {
            string screen = queue.Dequeue();
            yield return GoTo(screen, arrived);
            if (!arrived[0])
            {
                // A way may lead elsewhere once the player has been somewhere (the first launch's play
                // leads into a run, later ones to the mode screen): try again when more ways are known.
                int n = deferred.GetValueOrDefault(screen);
                deferred[screen] = n + 1;
                if (n < 8) queue.Enqueue(screen);
                // Found once, but not again (a panel that comes up at random, the rating prompt, was
                // under it): a limit of the walk, not a dead end of the game.
                else Note("not explored: no recorded way leads back to " + screen);
                continue;
            }
            explored++;
            var elements = Elements().Select(e => e.path).Concat(Lists().Select(l => l.path)).ToList();
            Note("screen " + screen + " (" + elements.Count + " elements)");
            // A press that changes nothing is tried once more at the end, after its nearest sibling (the
            // tab or cell already chosen changes something once another one has been chosen).
            var work = elements.Select(p => (path: p, again: Retry.No)).ToList();
            var listed = new HashSet<string>(elements);
            // For an element that a press brought up: that press (a tab, a scroll of the list).
            var broughtBy = new Dictionary<string, string>();
            for (int w = 0; w < work.Count; w++)
            {
                var (path, again) = work[w];
                yield return GoTo(screen, arrived);
                if (!arrived[0]) { Note("  could not come back to " + screen + " for " + Short(path)); break; }
                Component? el = Find(path);
                if (el == null)
                {
                    // An earlier press changed the screen's content (a tab, a filter): start it afresh,
                    // and press again what brought the element up.
                    yield return GoTo(screen, arrived, force: true);
                    var chain = new List<string>();
                    for (var p = path; broughtBy.TryGetValue(p, out var bringer) && !chain.Contains(bringer); p = bringer) chain.Insert(0, bringer);
                    foreach (var bringer in chain)
                        if (arrived[0] && ScreenKey() == screen) yield return Press(bringer, "pressing " + Short(bringer) + " on " + screen);
                    el = arrived[0] && ScreenKey() == screen ? Find(path) : null;
                    if (el == null)
                    {
                        // A press that the player made earlier may have hidden it (a locked week chosen):
                        // it is tried once more at the end.
                        if (again == Retry.No) work.Add((path, Retry.Gone));
                        else Note("  gone: " + Short(path));
                        continue;
                    }
                }
                var kinds = el.Entity.GetComponents<Behaviour>().Select(b => b.GetType()).ToList();
                if (again == Retry.AfterSibling)
                {
                    string? sibling = NearestSibling(path, listed);
                    if (sibling != null) yield return Press(sibling, "pressing " + Short(sibling) + " on " + screen);
                    if (ScreenKey() != screen) { Note("  could not try " + Short(path) + " again"); continue; }
                }
                string before = Look();
                overlayFailed = false;
                yield return Press(path, "pressing " + Short(path) + " on " + screen);
                string after = Look();
                string now = ScreenKey();
                if (overlayFailed) { Found(screen, path, now); continue; }
                if (after == before && path.StartsWith(ScrollStep, StringComparison.Ordinal))
                {
                    // A list whose rows all fit has nothing to scroll: not a way anywhere, not a dead end.
                    Note("  " + Short(path) + ": nothing to scroll");
                    continue;
                }
                if (after == before)
                {
                    if (again == Retry.No) work.Add((path, Retry.AfterSibling));
                    else Fail(screen, "pressing " + Short(path) + " changed nothing");
                    continue;
                }
                PressedKinds.AddRange(kinds);
                if (now == screen)
                {
                    Note("  " + Short(path) + ": the screen changed");
                    // Elements that the press brought up on this screen (the other week's arrow, a locked song's unlock).
                    foreach (var more in Elements().Select(e => e.path).Concat(Lists().Select(l => l.path)))
                        if (listed.Add(more)) { work.Add((more, Retry.No)); broughtBy[more] = path; Note("  up now: " + Short(more)); }
                    continue;
                }
                Found(screen, path, now);
                // Back from there.
                string there = Look();
                yield return Press(BackStep, now);
                string back = ScreenKey();
                if (overlayFailed) continue;
                if (back == screen) Note("  " + Short(path) + " -> " + now + "; back returns");
                else if (Look() == there)
                {
                    if (BackTarget.Top()?.holdsOpen == true) Note("  " + Short(path) + " -> " + now + "; back keeps it up (only its buttons close it)");
                    else Fail(now, "back does nothing");
                }
                else
                {
                    Note("  " + Short(path) + " -> " + now + "; back -> " + back);
                    Found(now, BackStep, back);
                }
            }
        }
        Note(DeadEnds.Count == 0 ? "passed: " + Screens.Count + " screens" : "FAILED: " + DeadEnds.Count + " dead ends");
        Finished = true;
        if (quitWhenDone) Engine.Engine.Current?.Quit();
    }

    enum Retry { No, AfterSibling, Gone }

    static Component? Find(string path) =>
        path.StartsWith(ScrollStep, StringComparison.Ordinal)
            ? Lists().FirstOrDefault(l => l.path == path).list
            : Elements().FirstOrDefault(e => e.path == path).element;

    /// <summary>The element under the same parent whose name shares the longest start with this one's.</summary>
    static string? NearestSibling(string path, IEnumerable<string> elements)
    {
        int cut = path.LastIndexOf('/');
        string parent = cut < 0 ? "" : path[..cut], name = path[(cut + 1)..];
        string? best = null;
        int bestShared = -1;
        foreach (var other in elements)
        {
            if (other == path) continue;
            int c = other.LastIndexOf('/');
            if ((c < 0 ? "" : other[..c]) != parent) continue;
            string n = other[(c + 1)..];
            int shared = 0;
            while (shared < n.Length && shared < name.Length && n[shared] == name[shared]) shared++;
            if (shared > bestShared) { bestShared = shared; best = other; }
        }
        return best;
    }

    static string Short(string path)
    {
        var parts = path.Split('/');
        return parts.Length <= 2 ? path : parts[^2] + "/" + parts[^1];
    }
}
