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
    /// <summary>
    /// HudLook.Label writes in white unless told otherwise, which hardly shows on the pale
    /// PageColor, so text on a page passes this colour, as the title in Page does.
    /// </summary>
    public static readonly Color InkColor = new(0.2f, 0.16f, 0.1f, 1f);
    public static readonly Color MutedInk = new(0.45f, 0.4f, 0.32f, 1f);
    /// <summary>
    /// Translucent black, so a track darkens whatever it lies on instead of needing a colour for
    /// each background.
    /// </summary>
    public static readonly Color BarBack = new(0f, 0f, 0f, 0.35f);

    /// <summary>A pill button with a label (and an icon before it when given).</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, string label, Color fill,
        Color text, float fontSize = 44f, string? icon = null, Vector2? pivot = null)
    {
        var rt = HudLook.Rect(name, parent, anchor, at, size, pivot);
        // The corner radius is half the height up to 36: a 60-high button gets 30 and fully round
        // ends, while the 156-high reward button gets 36 rather than 78.
        var image = HudLook.Pill(rt, fill, MathF.Min(size.Y * 0.5f, 36f));
        // HudLook.Pill switches raycastTarget off, so it must be switched on again here or the
        // button gets no pointer.
        image.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        button.highlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        button.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f);
        float left = 0f;
        if (icon != null)
        {
            // Rect uses the anchor as pivot, so positions here are left edges. For a height of 100
            // the icon is 70 wide and spans 20 to 90, and the label then starts at 90.
            float s = size.Y * 0.7f;
            HudLook.Icon(HudLook.Rect("Icon", rt.transform, new Vector2(0, 0.5f), new Vector2(size.Y * 0.2f, 0), new Vector2(s, s)), ItemIcons.Get(icon));
            left = size.Y * 0.2f + s;
        }
        // An empty label makes no text child, which leaves the face free for the caller's own
        // pieces; the reward button in ObjectiveBox uses this.
        if (label.Length > 0)
        {
            // The label is centred in the width left beside the icon, not in the whole button.
            // Without an icon left is 0 and it gets the full width. Text too long for it shrinks,
            // down to size 18.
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
        // The round is what the pointer hits: HudLook.Icon switches raycasts off, and only the
        // round gets them back, not the picture on top.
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
        // A stretched rectangle has a sizeDelta of zero, so the sprite Pill paints from it is only
        // the 8 by 8 minimum. The next line must replace it with one of the bar's real size.
        var filler = HudLook.Pill(HudLook.Stretch("Fill", back.transform), fill, size.Y * 0.5f);
        filler.sprite = HudLook.Panel(size, size.Y * 0.5f);
        // A filled image uncovers its sprite from one side instead of being squeezed, so the
        // rounded ends keep their shape at any amount.
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillAmount = 0f;
        // The caller gets the filling, not the track, and drives it through fillAmount from 0 to
        // 1. To move or hide the whole bar, use its parent.
        return filler;
    }

    /// <summary>
    /// Width and height share one eased curve while depth stays at 1, and the alpha eases over the
    /// same length, so size and fade finish together.
    /// </summary>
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
        // The peak comes at 35% of the length, for 0.45 s at about 0.16 s, so it swells fast and
        // settles slowly. Both ends are 1, so a replay starts from and returns to the normal size.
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
        // The root is taller than the box. The box and the reward are siblings anchored to its top
        // right corner, so one can stand in the other's place.
        var root = HudLook.Rect("ObjectivePanel", hud, Vector2.One, ObjectivePosition, new Vector2(ObjectiveWidth, 320f));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var panel = root.gameObject.AddComponent<GameTaskUIHandler>();
        panel.gameTaskHandler = handler;
        panel.canvasGroup = group;
        panel.handTutorialPrefab = hand;

        var box = HudLook.Rect("InfoBox", root.transform, Vector2.One, Vector2.Zero, new Vector2(ObjectiveWidth, ObjectiveHeight));
        // The box has a group apart from the root's, so its opening and closing fade leaves the
        // reward beside it alone.
        box.gameObject.AddComponent<CanvasGroup>();
        HudLook.Pill(box, HudLook.CardColor, 30f);
        var frame = HudLook.Rect("IconFrame", box.transform, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(124, 124));
        HudLook.Icon(frame, ItemIcons.Get("Circle"), new Color(1f, 1f, 1f, 0.14f));
        var icon = HudLook.Icon(HudLook.Rect("Icon", frame.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96)), ItemIcons.Get("Unknown"));
        // The text runs from 164 to 564 and the camera button starts at 680 - 18 - 84 = 578, so
        // there are only 14 units to spare before they overlap.
        var text = HudLook.Label(HudLook.Rect("Text", box.transform, new Vector2(0, 1), new Vector2(164, -10), new Vector2(400, 112)),
            "", 44f, TextAnchor.MiddleLeft);
        // Label turns wrapping off and lets text shrink to 18. An objective may take several lines
        // instead, and stops shrinking at 30.
        text.wrapping = true;
        text.fontSizeMin = 30f;
        var bar = Bar(box.transform, "Bar", new Vector2(0, 0), new Vector2(164, 26), new Vector2(236, 36), GreenColor);
        // The bar ends at 400, this count spans 404 to 470, the slash 470 to 492 and the total 492
        // to 558. The counts are aligned towards the slash, so it stays put as digits are added.
        var done = HudLook.Label(HudLook.Rect("Done", box.transform, new Vector2(0, 0), new Vector2(404, 18), new Vector2(66, 52)),
            "0", 44f, TextAnchor.MiddleRight, GoldColor);
        HudLook.Label(HudLook.Rect("Slash", box.transform, new Vector2(0, 0), new Vector2(470, 18), new Vector2(22, 52)),
            "/", 44f, TextAnchor.MiddleCenter);
        var total = HudLook.Label(HudLook.Rect("Total", box.transform, new Vector2(0, 0), new Vector2(492, 18), new Vector2(66, 52)),
            "0", 44f, TextAnchor.MiddleLeft);
        var camera = IconButton(box.transform, "CameraButton", new Vector2(1, 0.5f), new Vector2(-18, 0), 84f, "Camera", new Color(1f, 1f, 1f, 0.2f));

        var infoClips = box.gameObject.AddComponent<ClipPlayer>();
        infoClips.playAutomatically = false;
        // Closing mirrors opening, between 0.85 and full size, but takes 0.2 s instead of 0.25.
        // The clip names are the handler's own constants, so both sides agree on them.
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
        // The handler gets its pieces by reference, not by child name, so a piece that is replaced
        // above must be assigned here too. The box and the reward are both handed over as built;
        // this method hides neither.
        panel.infoBox = box.gameObject;
        panel.taskInfoTxt = text;
        panel.doneActionsCountTxt = done;
        panel.allActionsCountTxt = total;
        panel.actionDoneRatioBar = bar;
        panel.stepIconImage = icon;
        // The icon is a child of the frame, so hiding the frame hides both.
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

    // --- pages --------------------------------------------------------------------------------------

    public static readonly Vector2 CardSize = new(1320, 900);
    /// <summary>
    /// In the 1320 by 900 card this leaves 40 at each side. The area sits 28 above the bottom, so
    /// its top is at 668, clear of the title, which ends 114 below the card's top.
    /// </summary>
    public const float PageAreaWidth = 1240f, PageAreaHeight = 640f;

    /// <summary>A full page over the game: a dim that catches the pointer (nothing under it steers), the card with its
    /// icon and title, the close button, and the area its sections fill.</summary>
    public static (GameObject panel, RectTransform content, RectTransform card, Button close, RectTransform area) Page(
        Transform canvas, string name, string title, string icon)
    {
        // The panel is a bare root and everything drawn hangs under content, so content can be
        // hidden while the panel itself stays active.
        var panel = HudLook.Stretch(name, canvas).gameObject;
        var content = HudLook.Stretch(name + "Content", panel.transform);
        // A plain Image is added because HudLook.Pill would switch raycastTarget off and let the
        // pointer through to the game.
        content.gameObject.AddComponent<Image>().color = HudLook.Dim;
        var card = HudLook.Rect("Card", content.transform, new Vector2(0.5f), Vector2.Zero, CardSize);
        HudLook.Pill(card, PageColor, 48f);
        // Only the card is a target, so it grows on tall windows while the dim keeps covering the
        // screen. At UI scale 1, a 1000 by 1250 window gives 1 + 0.25 × 0.8 = 1.2.
        content.gameObject.AddComponent<HudScaler>().targets.Add(card.transform);
        HudLook.Icon(HudLook.Rect("Icon", card.transform, new Vector2(0, 1), new Vector2(44, -28), new Vector2(84, 84)), ItemIcons.Get(icon));
        HudLook.Label(HudLook.Rect("Title", card.transform, new Vector2(0, 1), new Vector2(144, -30), new Vector2(520, 84)),
            title, 64f, TextAnchor.MiddleLeft, InkColor);
        // The fill has zero alpha, so only the picture is seen and not the round behind it.
        var close = IconButton(card.transform, "CloseButton", Vector2.One, new Vector2(-28, -24), 92f, "Close", new Color(1f, 1f, 1f, 0f));
        var area = HudLook.Rect("PageArea", card.transform, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(PageAreaWidth, PageAreaHeight),
            new Vector2(0.5f, 0));
        return (panel, content, card, close, area);
    }

    // --- pointers -----------------------------------------------------------------------------------

    static HandTutorial? handTemplate;
    static ArrowUI? arrowTemplate;
    /// <summary>
    /// Static fields outlive an engine, so the one the templates were made under is remembered, and
    /// a different current engine makes them anew.
    /// </summary>
    static Engine? pointersEngine;

    static void MakePointers()
    {
        // Both templates are kept only if the engine is the same and both still exist; otherwise
        // the two are made again together.
        if (pointersEngine == Engine.Current && handTemplate.Exists() && arrowTemplate.Exists()) return;
        pointersEngine = Engine.Current;
        // The hand's fingertip points up from its origin; the arrow's tip is at its origin, pointing left.
        handTemplate = PointerTemplate<HandTutorial>("HandTutorial", "Hand", 120f, new Vector2(0.45f, 0f), out var hand);
        handTemplate.hand = hand;
        arrowTemplate = PointerTemplate<ArrowUI>("ArrowUI", "Arrow", 100f, new Vector2(0f, 0.5f), out var arrow);
        arrowTemplate.arrow = arrow;
    }

    /// <summary>
    /// The pivot picks the point of the picture that sits on the pointer's origin. For the 120-wide
    /// hand, (0.45, 0) is the point 54 from its left on the bottom edge.
    /// </summary>
    static T PointerTemplate<T>(string name, string icon, float size, Vector2 pivot, out RectTransform picture) where T : UIPointer, new()
    {
        var go = GameObject.CreateTemplate(name);
        RectTransform.GetOrAdd(go).sizeDelta = new Vector2(10, 10);
        picture = HudLook.Rect(icon, go.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(size, size), pivot);
        HudLook.Icon(picture, ItemIcons.Get(icon));
        var pointer = go.AddComponent<T>();
        pointer.initialPoolSize = 2;
        return pointer;
    }

    /// <summary>
    /// Either getter may build both templates. MakePointers leaves both fields set on each of its
    /// paths, which is why the null check can be waived.
    /// </summary>
    public static HandTutorial HandTemplate { get { MakePointers(); return handTemplate!; } }
    public static ArrowUI ArrowTemplate { get { MakePointers(); return arrowTemplate!; } }
}

/// <summary>Rows of a page, made from their template one under the other.</summary>
public static class PageRows
{
    /// <summary>A copy of the row template under the parent, its top edge <paramref name="down"/> below the
    /// parent's top, anchored at the top (centred, or at the left).</summary>
    public static T Add<T>(T template, Transform parent, float down, bool left = false) where T : Component
    {
        var row = EngineObject.Instantiate(template);
        row.transform.SetParent(parent, false);
        var rt = RectTransform.GetOrAdd(row.gameObject);
        var anchor = new Vector2(left ? 0f : 0.5f, 1f);
        // Anchor and pivot are the same point, so the position below is measured from edge to
        // edge, whatever the row's height.
        rt.SetAnchors(anchor, anchor);
        rt.pivot = anchor;
        // Y grows upwards, so the distance is negated: a down of 120 puts the row's top edge at
        // -120. The caller adds up heights and gaps itself.
        rt.anchoredPosition = new Vector2(0, -down);
        // Activated last, so the row is already in place when it first shows, and a copy of an
        // inactive template does not stay hidden.
        row.gameObject.SetActive(true);
        return row;
    }
}
