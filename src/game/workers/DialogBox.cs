using System.Collections;
using System.Text;

/// <summary>
/// A speech bubble over an actor: the speaker's name, then the text typed a character at a time, sized to the
/// whole text before typing starts so nothing jumps. The first tap shows the whole text, the next closes the
/// bubble; taps closer than <see cref="TapGuard"/> seconds to the last are ignored. Pooled.
/// </summary>
public sealed class DialogBox : PooledComponent
{
    public const string OpenClip = "DialogBox_Open", CloseClip = "DialogBox_Close";
    public const float TapGuard = 0.3f;

    public Text? mainTex;
    public Text? actorName;
    public GameObject? continueButton;
    public Vector2 sizeOffset = new(40, 30);
    public Vector2 sizeMin = new(220, 90);
    /// <summary>The bubble's rectangle, sized to the text.</summary>
    public RectTransform? contentRect;
    /// <summary>The bubble's background, repainted at its size so its corners stay round.</summary>
    public Image? background;
    /// <summary>How wide a line may grow before it wraps, in canvas units.</summary>
    public float maxTextWidth = 520f;
    public float charInterval = 0.03f;

    [NotCopied] RectTransform? maintexRect;
    [NotCopied] Action? callBack;
    [NotCopied] ClipPlayer? anim;
    [NotCopied] float preClickTime = float.NegativeInfinity;
    [NotCopied] StepHandle? currentWrite;
    [NotCopied] string fullText = "";
    [NotCopied] bool isDone;
    [NotCopied] WaitSeconds? WriteWait;
    [NotCopied] StringBuilder? textBuilder;
    [NotCopied] Action<string>? onClipEnded;

    public bool IsDone => isDone;
    public bool IsTyping => currentWrite != null && currentWrite.IsRunning;
    public string FullText => fullText;
    public string ShownText => mainTex.Exists() ? mainTex.text : "";
    public Vector2 Size => contentRect.Exists() ? contentRect.sizeDelta : Vector2.Zero;

    public override void ObjectInitiated()
    {
        textBuilder = new StringBuilder(128);
        anim = GetComponentInChildren<ClipPlayer>(true);
        if (mainTex.Exists()) maintexRect = mainTex.rectTransform;
        WriteWait = Wait.Seconds(Math.Max(0f, charInterval));
        if (anim.Exists()) anim.ClipEnded.Add(onClipEnded ??= OnClipEnded);
    }

    /// <summary>A bubble from the pool over the actor, typing <paramref name="text"/>; <paramref name="finish"/> runs
    /// once it has closed.</summary>
    public static DialogBox? Create(DialogBox? template, IActor actor, string text, Action? finish)
    {
        if (!template.Exists()) { Log.Warning("A dialog has no bubble to show its text in."); return null; }
        var box = template.GetPooled(actor.DialogPoint, resetTransform: true);
        if (box == null) return null;
        box.callBack = finish;
        if (box.actorName.Exists()) box.actorName.text = actor.ActorProvider?.ActorName ?? "";
        box.anim?.Play(OpenClip);
        box.Write(text);
        box.isDone = false;
        return box;
    }

    public void Write(string text)
    {
        preClickTime = Time.Now;
        fullText = text ?? "";
        Fit();
        if (currentWrite != null) StopStep(currentWrite);
        currentWrite = StartStep(Typing());
        continueButton?.SetActive(false);
    }

    /// <summary>Lays the whole text out once and sizes the bubble round it.</summary>
    void Fit()
    {
        if (!mainTex.Exists() || !maintexRect.Exists()) return;
        mainTex.text = fullText;
        HudLook.FitCard(mainTex, maintexRect, contentRect, background, maxTextWidth, sizeOffset, sizeMin, 36f);
    }

    IEnumerator Typing()
    {
        var builder = textBuilder ??= new StringBuilder(128);
        builder.Clear();
        for (int i = 0; i < fullText.Length; i++)
        {
            builder.Append(fullText[i]);
            if (mainTex.Exists()) mainTex.text = builder.ToString();
            yield return WriteWait;
        }
        currentWrite = null;
        continueButton?.SetActive(true);
    }

    public void OnClick()
    {
        if (isDone || Time.Now - preClickTime <= TapGuard) return;
        if (IsTyping)
        {
            StopStep(currentWrite);
            currentWrite = null;
            if (mainTex.Exists()) mainTex.text = fullText;
            continueButton?.SetActive(true);
        }
        else
        {
            isDone = true;
            if (anim.Exists() && anim.Play(CloseClip)) { }
            else Deactive();
        }
        preClickTime = Time.Now;
    }

    void OnClipEnded(string clip)
    {
        if (clip == CloseClip) Deactive();
    }

    /// <summary>The close is over: the dialog goes on, and the bubble back to its pool.</summary>
    public void Deactive()
    {
        var done = callBack;
        callBack = null;
        done?.Invoke();
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }
}
