/// <summary>The looks of cinematics: the speech bubble over a speaker (a cream card with a dark name tag, a tail
/// pointing down at him and a dot that pulses when the line is complete) and the black bars that frame the screen.</summary>
public static class DialogLook
{
    public static readonly Color Card = new(1f, 0.97f, 0.9f, 0.96f);
    public static readonly Color Ink = new(0.14f, 0.11f, 0.08f);
    public static readonly Color Tag = new(0.16f, 0.22f, 0.3f, 0.95f);
    public static readonly Color Bar = new(0f, 0f, 0f, 0.92f);

    /// <summary>World units per canvas unit of a bubble: a 44-unit line is about half a metre high.</summary>
    public const float BubbleScale = 0.012f;
    public const float FontSize = 44f;

    static DialogBox? template;
    static Engine? madeFor;

    /// <summary>The pooled bubble, made once per run.</summary>
    public static DialogBox BubbleTemplate
    {
        get
        {
            if (template.Exists() && madeFor == Engine.Current) return template!;
            madeFor = Engine.Current;
            return template = Bubble();
        }
    }

    /// <summary>The cream card with its tail pointing down and its dark text, anchored by its lower middle at
    /// <paramref name="at"/> of the parent's lower middle; the text wraps, the card is sized round it when shown.</summary>
    public static (RectTransform card, Image background, Text text) SpeechCard(RectTransform parent, Vector2 at)
    {
        var content = HudLook.Rect("Content", parent.transform, new Vector2(0.5f, 0f), at, new Vector2(300, 120), new Vector2(0.5f, 0f));
        var background = HudLook.Pill(content, Card, 36f);
        var tail = HudLook.Rect("Tail", content.transform, new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(40, 40));
        tail.transform.localRotation = Quat.Euler(0, 0, 45);
        HudLook.Pill(tail, Card, 6f);
        var textRt = HudLook.Rect("Text", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(300, 60));
        var text = HudLook.Label(textRt, "", FontSize, TextAnchor.UpperLeft, Ink);
        text.wrapping = true;
        return (content, background, text);
    }

    static DialogBox Bubble()
    {
        var go = GameObject.CreateTemplate("DialogBox");
        var canvasGo = new GameObject("Canvas", go.transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var crt = canvas.rectTransform;
        crt.sizeDelta = new Vector2(800, 500);
        // The bubble grows up from the speaker's head.
        crt.pivot = new Vector2(0.5f, 0f);
        canvasGo.transform.localPosition = Vector3.Zero;
        canvasGo.transform.localScale = Vector3.One * BubbleScale;
        canvasGo.AddComponent<CameraFacer>();

        var pop = HudLook.Rect("Pop", canvasGo.transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(800, 460), new Vector2(0.5f, 0f));
        var (content, background, main) = SpeechCard(pop, Vector2.Zero);

        var tag = HudLook.Rect("Name", content.transform, new Vector2(0f, 1f), new Vector2(24, 20), new Vector2(190, 52), new Vector2(0f, 0f));
        HudLook.Pill(tag, Tag, 26f);
        var name = HudLook.Label(HudLook.Stretch("Text", tag.transform), "", 34f, TextAnchor.MiddleCenter, Color.white);

        var more = HudLook.Rect("Continue", content.transform, new Vector2(1f, 0f), new Vector2(-14, 12), new Vector2(26, 26), new Vector2(1f, 0f));
        HudLook.Icon(more, ItemIcons.Get("Circle"), new Color(0.9f, 0.55f, 0.2f));
        var moreClips = more.gameObject.AddComponent<ClipPlayer>();
        var pulse = new AnimationClip("Continue_Pulse", 0.8f, loop: true);
        var s = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 1.35f), new Keyframe(0.8f, 1));
        pulse.AddTrack(new AnimationTrack("", AnimatedProperty.LocalScale, s, s, AnimationCurve.Constant(0, 0.8f, 1)));
        moreClips.clips.Add(pulse);
        moreClips.defaultClip = pulse;
        moreClips.playAutomatically = true;

        var clips = pop.gameObject.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        var open = new AnimationClip(DialogBox.OpenClip, 0.22f);
        var grow = new AnimationCurve(new Keyframe(0, 0.4f), new Keyframe(0.15f, 1.06f), new Keyframe(0.22f, 1f));
        open.AddTrack(new AnimationTrack("", AnimatedProperty.LocalScale, grow, grow, AnimationCurve.Constant(0, 0.22f, 1)));
        var close = new AnimationClip(DialogBox.CloseClip, 0.18f);
        var shrink = new AnimationCurve(new Keyframe(0, 1f), new Keyframe(0.06f, 1.05f), new Keyframe(0.18f, 0f));
        close.AddTrack(new AnimationTrack("", AnimatedProperty.LocalScale, shrink, shrink, AnimationCurve.Constant(0, 0.18f, 1)));
        clips.clips.Add(open);
        clips.clips.Add(close);

        var box = go.AddComponent<DialogBox>();
        box.mainTex = main;
        box.actorName = name;
        box.continueButton = more.gameObject;
        box.contentRect = content;
        box.background = background;
        box.sizeOffset = new Vector2(70, 60);
        box.sizeMin = new Vector2(260, 110);
        box.maxTextWidth = 600f;
        box.charInterval = 0.03f;
        box.initialPoolSize = 2;
        return box;
    }

    /// <summary>The two bars that close in from the top and the bottom of the screen while a cinematic plays, and
    /// the clips that bring them in and take them away.</summary>
    public static ClipPlayer Cover(Transform canvas)
    {
        var root = HudLook.Stretch("CinematicCover", canvas);
        foreach (var (name, anchor) in new[] { ("Top", new Vector2(0.5f, 1f)), ("Bottom", new Vector2(0.5f, 0f)) })
        {
            var bar = HudLook.Rect(name, root.transform, anchor, Vector2.Zero, new Vector2(0, 120), anchor);
            bar.SetAnchors(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y));
            bar.sizeDelta = new Vector2(0, 120);
            var image = bar.gameObject.AddComponent<Image>();
            image.color = Bar;
            image.raycastTarget = false;
            bar.gameObject.SetActive(false);
        }
        var clips = root.gameObject.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        clips.clips.Add(BarsClip(CinematicManager.CoverUpClip, 0f, 1f));
        clips.clips.Add(BarsClip(CinematicManager.CoverDownClip, 1f, 0f));
        return clips;
    }

    /// <summary>The bars fade in or out; they are switched off once gone, so nothing is drawn for them in play.</summary>
    static AnimationClip BarsClip(string name, float from, float to)
    {
        const float T = 0.35f;
        var clip = new AnimationClip(name, T);
        var alpha = AnimationCurve.EaseInOut(0, from * Bar.a, T, to * Bar.a);
        var active = new AnimationCurve(new Keyframe(0, 1), new Keyframe(T, to > 0 ? 1 : 0));
        foreach (var bar in new[] { "Top", "Bottom" })
        {
            clip.AddTrack(new AnimationTrack(bar, AnimatedProperty.Active, active));
            clip.AddTrack(new AnimationTrack(bar, AnimatedProperty.Alpha, alpha));
        }
        return clip;
    }
}
