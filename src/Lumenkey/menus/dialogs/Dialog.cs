using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>
/// The speech box of the story songs and of the tutorial: loads a short script, types one line at a
/// time while the speaking figure moves and a voice blip repeats, and goes on at a tap.
/// A dialog plays one script in its life; each use makes a fresh dialog object.
/// </summary>
public class Dialog : Behaviour, IPointerClickHandler
{
    public Entity? opPlayer;
    public Entity? myPlayer;
    public bool isUseCustomCharacter;
    public Entity[] listCustomPlayer = Array.Empty<Entity>();
    public Text? dialogText;
    public string dialogTextId = "";
    public TextAsset? fallbackScript;
    public bool isRandomText;
    public AudioClip? opPlayerSound;
    public bool isOpPlayerSoundLoop = true;
    public AudioClip? myPlayerSound;
    public bool autoRun;
    public string[] lines = Array.Empty<string>();
    public int lineIndex = -1;
    public Action? onClose;

    /// <summary>Seconds each character takes to appear.</summary>
    public const float SecondsPerCharacter = 0.05f;
    public const string HeroSpeaker = "hero";
    public const string DefaultVoice = "Audio/pixelText";

    /// <summary>Where a random line is drawn from (tests set their own).</summary>
    public static Random? random;

    [NotCopied] Tween? typingTween;
    [NotCopied] Tween? voiceTween;
    [NotCopied] Tween? autoRunCall;
    [NotCopied] bool closing;

    /// <summary>The speaker of the line on screen ("" before the first line).</summary>
    public string CurrentSpeaker { get; private set; } = "";

    public bool IsTyping => typingTween != null && typingTween.IsActive;

    public void Load() => Load(dialogTextId, null);

    public void Load(string name, Action? onClose)
    {
        string resource = string.IsNullOrEmpty(dialogTextId) ? name ?? "" : "maps/" + dialogTextId;
        string? text = null;
        if (resource.Length > 0 && Assets.Exists<TextAsset>(resource)) text = Assets.Load<TextAsset>(resource)?.Text;
        if (text == null && fallbackScript != null) text = fallbackScript.Text;
        if (text == null)
        {
            Log.Error("Error load text assets " + name);
            this.onClose = onClose;
            Close();
            return;
        }

        lines = SplitLines(ToPlainForm(text));
        if (isRandomText && lines.Length > 0)
        {
            // A line too short to show would close the box at once; draw among the real lines.
            var real = lines.Where(l => l.Length >= 4).ToArray();
            var pool = real.Length > 0 ? real : lines;
            lines = new[] { pool[(random ?? RandomUtility.Shared).Next(pool.Length)] };
        }
        this.onClose = onClose;
        // Shown before the first line, so that a script with nothing to say leaves the box closed.
        Entity.SetActive(true);
        Skip();
    }

    /// <summary>The plain script form: a JSON script becomes one ":speaker:text" line per entry.</summary>
    public static string ToPlainForm(string text)
    {
        if (!text.TrimStart().StartsWith('{')) return text;
        try
        {
            var arr = JsonNode.Parse(text)?["dialogue"] as JsonArray;
            if (arr == null) return "";
            var sb = new StringBuilder();
            foreach (var item in arr)
            {
                if (item is not JsonObject o) continue;
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(':').Append(Str(o["portrait"])).Append(':').Append(Str(o["text"]));
            }
            return sb.ToString();
        }
        catch (Exception e)
        {
            Log.Error("Dialogue script is not valid JSON: " + e.Message);
            return "";
        }
    }

    static string Str(JsonNode? n)
    {
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return n?.ToString() ?? "";
    }

    /// <summary>
    /// The lines of a script; a carriage return before a line feed is not part of the line, and the
    /// blank lines at the end are no lines, so that the last spoken line is the last one.
    /// </summary>
    public static string[] SplitLines(string text)
    {
        var lines = text.Split('\n').Select(l => l.EndsWith('\r') ? l[..^1] : l).ToList();
        while (lines.Count > 0 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines.ToArray();
    }

    /// <summary>Splits ":speaker:text" into its two parts; a line without the second ":" has no speaker.</summary>
    public static (string speaker, string text) ParseLine(string line)
    {
        string rest = line.Length > 0 ? line[1..] : "";
        int colon = rest.IndexOf(':');
        if (colon < 0) return ("", rest);
        return (rest[..colon], rest[(colon + 1)..]);
    }

    // Back goes on as a tap does.
    protected override void OnEnable() => (GetComponent<BackTarget>() ?? Entity.AddComponent<BackTarget>()).onBack = Skip;

    public void OnPointerClick(PointerEvent ev)
    {
        AudioManager2.Instance.PlaySFX("clickText");
        Skip();
    }

    public void Skip()
    {
        while (true)
        {
            if (lineIndex >= lines.Length - 1)
            {
                Close();
                return;
            }
            if (IsTyping)
            {
                typingTween!.Complete();
                return;
            }
            lineIndex++;
            if (lines[lineIndex].Length >= 4) break;
        }
        ShowLine(lines[lineIndex]);
    }

    void ShowLine(string line)
    {
        var (speaker, text) = ParseLine(line);
        CurrentSpeaker = speaker;
        bool hero = speaker == HeroSpeaker;

        if (isUseCustomCharacter)
        {
            foreach (var figure in listCustomPlayer)
            {
                if (figure == null) continue;
                bool speaking = figure.Name.ToLowerInvariant() == speaker;
                figure.SetActive(speaking);
                if (speaking) myPlayer = figure;
            }
        }
        else
        {
            opPlayer?.SetActive(!hero);
            myPlayer?.SetActive(hero);
        }

        autoRunCall?.Kill();
        autoRunCall = null;
        if (dialogText == null)
        {
            Log.Error("Dialog has no text element");
            return;
        }
        dialogText.Content = "";
        dialogText.RichText = true;
        StartVoice(hero ? myPlayerSound : opPlayerSound);
        typingTween = dialogText.TweenText(text, text.Length * SecondsPerCharacter, true).OnComplete(OnLineTyped);
        var speakingFigure = isUseCustomCharacter || hero ? myPlayer : opPlayer;
        speakingFigure?.GetComponent<ImageAnimate>()?.Play();
    }

    void StartVoice(AudioClip? clip)
    {
        clip ??= Assets.Exists<AudioClip>(DefaultVoice) ? Assets.Load<AudioClip>(DefaultVoice) : null;
        if (clip == null) return;
        // A clip of no length would loop without ever waiting.
        float pause = Math.Max(clip.Length, 0.05f);
        var blip = clip;
        voiceTween = Tweens.Sequence()
            .AppendInterval(pause)
            .AppendCallback(() => AudioManager2.Instance.PlaySFX(blip))
            .SetLoops(-1)
            .SetId(dialogText);
    }

    void OnLineTyped()
    {
        typingTween = null;
        StopVoice();
        myPlayer?.GetComponent<ImageAnimate>()?.Stop();
        opPlayer?.GetComponent<ImageAnimate>()?.Stop();
        if (autoRun) autoRunCall = Tweens.DelayedCall(1f, () => { autoRunCall = null; if (this) Skip(); });
    }

    void StopVoice()
    {
        voiceTween?.Kill();
        voiceTween = null;
    }

    void Close(bool deactivate = true)
    {
        if (closing) return;
        closing = true;
        try
        {
            if (deactivate && Entity.ActiveSelf) Entity.SetActive(false);
            StopTweens();
            var cb = onClose;
            onClose = null;
            cb?.Invoke();
        }
        finally { closing = false; }
    }

    void StopTweens()
    {
        typingTween?.Kill();
        typingTween = null;
        StopVoice();
        autoRunCall?.Kill();
        autoRunCall = null;
        if (dialogText != null) Tweens.Kill(dialogText);
    }

    // Switched off or destroyed from outside: the dialogue ends there.
    protected override void OnDisable() => Close(false);

    protected override void OnDestroyed() => Close(false);

    /// <summary>
    /// Runs the dialogue carried by <paramref name="obj"/> (a dialog on it or below it), if any:
    /// <paramref name="wait"/> ends when the dialogue has closed, or after <paramref name="limitSeconds"/>
    /// of real time, when it is closed for the player.
    /// </summary>
    public static bool TryRun(Entity? obj, string scriptName, out IEnumerator? wait, float limitSeconds = 600f)
    {
        wait = null;
        var dialog = obj?.GetComponentInChildren<Dialog>(true);
        if (dialog == null) return false;
        obj!.SetActive(true);
        bool closed = false;
        dialog.Load(scriptName, () => closed = true);
        wait = WaitClosed(dialog, () => closed, limitSeconds);
        return true;
    }

    static IEnumerator WaitClosed(Dialog dialog, Func<bool> closed, float limitSeconds)
    {
        double started = Time.RealSeconds;
        while (!closed() && dialog)
        {
            if (Time.RealSeconds - started > limitSeconds)
            {
                Log.Warn("Dialogue still open after " + limitSeconds + " s; it is closed");
                dialog.Entity.SetActive(false);
                break;
            }
            yield return null;
        }
    }
}
