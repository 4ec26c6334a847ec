/// <summary>
/// The shapes of the goal UI at the 1920 × 1080 reference: the objective box and its reward, the pointing hand
/// and arrow, buttons with their hover and press tints, and the pieces the pages share.
/// </summary>
public static class GoalsLook
{
    public static readonly Color GoldColor = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color GreenColor = new(0.3f, 0.78f, 0.38f, 1f);
    public static readonly Color RedColor = new(0.86f, 0.3f, 0.24f, 1f);
    public static readonly Color PageColor = new(0.96f, 0.93f, 0.85f, 1f);
    public static readonly Color RowColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color InkColor = new(0.2f, 0.16f, 0.1f, 1f);
    public static readonly Color MutedInk = new(0.45f, 0.4f, 0.32f, 1f);
    public static readonly Color BarBack = new(0f, 0f, 0f, 0.35f);

    /// <summary>A pill button with a label (and an icon before it when given).</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, string label, Color fill,
        Color text, float fontSize = 44f, string? icon = null, Vector2? pivot = null)
    {
        var rt = HudLook.Rect(name, parent, anchor, at, size, pivot);
        var image = HudLook.Pill(rt, fill, MathF.Min(size.Y * 0.5f, 36f));
        image.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        button.highlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        button.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f);
        float left = 0f;
        if (icon != null)
        {
            float s = size.Y * 0.7f;
            HudLook.Icon(HudLook.Rect("Icon", rt.transform, new Vector2(0, 0.5f), new Vector2(size.Y * 0.2f, 0), new Vector2(s, s)), ItemIcons.Get(icon));
            left = size.Y * 0.2f + s;
        }
        if (label.Length > 0)
        {
            var textRt = HudLook.Rect("Text", rt.transform, new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(size.X - left, size.Y * 0.8f));
            HudLook.Label(textRt, label, fontSize, TextAnchor.MiddleCenter, text).name = "Text";
        }
        return button;
    }

    /// <summary>A round button showing one icon.</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 at, float size, string icon, Color fill)
    {
        var rt = HudLook.Rect(name, parent, anchor, at, new Vector2(size, size));
        var image = HudLook.Icon(rt, ItemIcons.Get("Circle"), fill);
        image.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        var picture = HudLook.Icon(HudLook.Rect("Icon", rt.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.68f, size * 0.68f)), ItemIcons.Get(icon));
        // The picture takes the tints, so a switched-off button looks it whatever its round.
        button.targetGraphic = picture;
        button.highlightedColor = new Color(1.2f, 1.2f, 1.2f, 1f);
        button.disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.45f);
        return button;
    }

    /// <summary>A bar: a dark track with a filled image over it.</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color fill, Vector2? pivot = null)
    {
        var back = HudLook.Rect(name, parent, anchor, at, size, pivot);
        HudLook.Pill(back, BarBack);
        var filler = HudLook.Pill(HudLook.Stretch("Fill", back.transform), fill, size.Y * 0.5f);
        filler.sprite = HudLook.Panel(size, size.Y * 0.5f);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillAmount = 0f;
        return filler;
    }

    static AnimationClip ScaleAlphaClip(string name, float length, float fromScale, float toScale, float fromAlpha, float toAlpha)
    {
        var clip = new AnimationClip(name, length);
        var s = AnimationCurve.EaseInOut(0, fromScale, length, toScale);
        clip.AddTrack(new AnimationTrack("", AnimatedProperty.LocalScale, s, s, AnimationCurve.Constant(0, length, 1)));
        clip.AddTrack(new AnimationTrack("", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0, fromAlpha, length, toAlpha)));
        return clip;
    }

    /// <summary>A swelling pulse on the object's own scale.</summary>
    public static AnimationClip Pulse(string name, float length, float peak)
    {
        var clip = new AnimationClip(name, length);
        var s = new AnimationCurve(new Keyframe(0, 1), new Keyframe(length * 0.35f, peak), new Keyframe(length, 1));
        clip.AddTrack(new AnimationTrack("", AnimatedProperty.LocalScale, s, s, AnimationCurve.Constant(0, length, 1)));
        return clip;
    }

    // --- the objective box --------------------------------------------------------------------------

    public const float ObjectiveWidth = 680f, ObjectiveHeight = 196f;
    /// <summary>Below the pause and notepad buttons, on the right.</summary>
    public static readonly Vector2 ObjectivePosition = new(-32f, -150f);

    /// <summary>The objective box on the HUD: icon, text, bar and count, the camera button; the reward that takes
    /// its place when an objective pays.</summary>
    public static GameTaskUIHandler ObjectiveBox(Transform hud, GameTaskHandler? handler, HandTutorial? hand)
    {
        var root = HudLook.Rect("ObjectivePanel", hud, Vector2.One, ObjectivePosition, new Vector2(ObjectiveWidth, 320f));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var panel = root.gameObject.AddComponent<GameTaskUIHandler>();
        panel.gameTaskHandler = handler;
        panel.canvasGroup = group;
        panel.handTutorialPrefab = hand;

        var box = HudLook.Rect("InfoBox", root.transform, Vector2.One, Vector2.Zero, new Vector2(ObjectiveWidth, ObjectiveHeight));
        box.gameObject.AddComponent<CanvasGroup>();
        HudLook.Pill(box, HudLook.CardColor, 30f);
        var frame = HudLook.Rect("IconFrame", box.transform, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(124, 124));
        HudLook.Icon(frame, ItemIcons.Get("Circle"), new Color(1f, 1f, 1f, 0.14f));
        var icon = HudLook.Icon(HudLook.Rect("Icon", frame.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96)), ItemIcons.Get("Unknown"));
        var text = HudLook.Label(HudLook.Rect("Text", box.transform, new Vector2(0, 1), new Vector2(164, -10), new Vector2(400, 112)),
            "", 44f, TextAnchor.MiddleLeft);
        text.wrapping = true;
        text.fontSizeMin = 30f;
        var bar = Bar(box.transform, "Bar", new Vector2(0, 0), new Vector2(164, 26), new Vector2(236, 36), GreenColor);
        var done = HudLook.Label(HudLook.Rect("Done", box.transform, new Vector2(0, 0), new Vector2(404, 18), new Vector2(66, 52)),
            "0", 44f, TextAnchor.MiddleRight, GoldColor);
        HudLook.Label(HudLook.Rect("Slash", box.transform, new Vector2(0, 0), new Vector2(470, 18), new Vector2(22, 52)),
            "/", 44f, TextAnchor.MiddleCenter);
        var total = HudLook.Label(HudLook.Rect("Total", box.transform, new Vector2(0, 0), new Vector2(492, 18), new Vector2(66, 52)),
            "0", 44f, TextAnchor.MiddleLeft);
        var camera = IconButton(box.transform, "CameraButton", new Vector2(1, 0.5f), new Vector2(-18, 0), 84f, "Camera", new Color(1f, 1f, 1f, 0.2f));

        var infoClips = box.gameObject.AddComponent<ClipPlayer>();
        infoClips.playAutomatically = false;
        infoClips.clips.Add(ScaleAlphaClip(GameTaskUIHandler.InfoOpenClip, 0.25f, 0.85f, 1f, 0f, 1f));
        infoClips.clips.Add(ScaleAlphaClip(GameTaskUIHandler.InfoCloseClip, 0.2f, 1f, 0.85f, 1f, 0f));

        // The reward: a gold button in the box's place, with the coins it pays.
        var reward = GoalsLook.Button(root.transform, "Reward", Vector2.One, new Vector2(-80, -14), new Vector2(520, 156), "",
            GoldColor, HudLook.DarkText);
        HudLook.Icon(HudLook.Rect("Coin", reward.transform, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(104, 104)), ItemIcons.Get("Coin"));
        var amount = HudLook.Label(HudLook.Rect("Amount", reward.transform, new Vector2(0, 0.5f), new Vector2(144, 24), new Vector2(350, 70)),
            "+0", 62f, TextAnchor.MiddleLeft, HudLook.DarkText);
        HudLook.Label(HudLook.Rect("Caption", reward.transform, new Vector2(0, 0.5f), new Vector2(146, -38), new Vector2(350, 54)),
            "Take your reward", 44f, TextAnchor.MiddleLeft, HudLook.DarkText);
        var rewardClips = reward.gameObject.AddComponent<ClipPlayer>();
        rewardClips.playAutomatically = false;
        rewardClips.clips.Add(Pulse(GameTaskUIHandler.RewardBounceClip, 0.45f, 1.12f));
        // Under the coin, so the hand never covers the amount.
        var handAt = HudLook.Rect("HandPos", reward.transform, new Vector2(0, 0), new Vector2(70, -30), new Vector2(10, 10));

        // Bound now, so no first play allocates.
        infoClips.Prepare();
        rewardClips.Prepare();
        panel.infoBox = box.gameObject;
        panel.taskInfoTxt = text;
        panel.doneActionsCountTxt = done;
        panel.allActionsCountTxt = total;
        panel.actionDoneRatioBar = bar;
        panel.stepIconImage = icon;
        panel.stepIconFrame = frame.gameObject;
        panel.cameraButton = camera;
        panel.infoAnimation = infoClips;
        panel.rewardObject = reward.gameObject;
        panel.rewardButton = reward;
        panel.rewardAmountTxt = amount;
        panel.rewardAnimation = rewardClips;
        panel.tutorialHandPos = handAt.transform;
        return panel;
    }

    // --- pointers -----------------------------------------------------------------------------------

    static HandTutorial? handTemplate;
    static ArrowUI? arrowTemplate;
    static Engine? pointersEngine;

    static void MakePointers()
    {
        if (pointersEngine == Engine.Current && handTemplate.Exists() && arrowTemplate.Exists()) return;
        pointersEngine = Engine.Current;
        var h = GameObject.CreateTemplate("HandTutorial");
        RectTransform.GetOrAdd(h).sizeDelta = new Vector2(10, 10);
        var picture = HudLook.Rect("Hand", h.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120), new Vector2(0.45f, 0f));
        HudLook.Icon(picture, ItemIcons.Get("Hand"));
        handTemplate = h.AddComponent<HandTutorial>();
        handTemplate.hand = picture;
        handTemplate.initialPoolSize = 2;

        var a = GameObject.CreateTemplate("ArrowUI");
        RectTransform.GetOrAdd(a).sizeDelta = new Vector2(10, 10);
        var arrowPicture = HudLook.Rect("Arrow", a.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(0f, 0.5f));
        HudLook.Icon(arrowPicture, ItemIcons.Get("Arrow"));
        arrowTemplate = a.AddComponent<ArrowUI>();
        arrowTemplate.arrow = arrowPicture;
        arrowTemplate.initialPoolSize = 2;
    }

    public static HandTutorial HandTemplate { get { MakePointers(); return handTemplate!; } }
    public static ArrowUI ArrowTemplate { get { MakePointers(); return arrowTemplate!; } }
}
