/// <summary>The templates of the notices: the screen notice with its pop and close, the one-icon content with its
/// line, and the "+n" that rises over a harvested resource.</summary>
public static class NoticeLook
{
    static ObjectNotifPopUp? popUp;
    static ObjectNotifContent_SingleIcon? singleIcon;
    static NotifOverHead? rewardText;
    /// <summary>
    /// The engine the three cached templates were built under. The fields are static and so outlive
    /// an engine; this one tells Fresh when they belong to an earlier one.
    /// </summary>
    static Engine? madeFor;

    /// <summary>
    /// Drops the cached templates once Engine.Current is no longer the engine they were made for.
    /// Each template getter calls it before looking at its cache, since a template kept from
    /// another engine must not be handed out. Under the same engine it returns at once.
    /// </summary>
    static void Fresh()
    {
        if (madeFor == Engine.Current) return;
        madeFor = Engine.Current;
        popUp = null;
        singleIcon = null;
        rewardText = null;
    }

    public static ObjectNotifPopUp PopUpTemplate
    {
        get
        {
            Fresh();
            if (popUp.Exists()) return popUp!;
            var go = GameObject.CreateTemplate("ObjectNotifPopUp");
            var rt = RectTransform.GetOrAdd(go);
            // Centre anchors are required by ObjectNotifPopUp.Place, which measures from the
            // middle of the canvas: a viewport x of 0.75 on a canvas 1000 wide becomes +250.
            rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            rt.sizeDelta = new Vector2(10, 10);
            go.AddComponent<CanvasGroup>().blocksRaycasts = false;
            // The clips scale this child and not the root, because the handler writes the caller's
            // scale to the root and Place moves it. Place also switches only this child off behind
            // the camera, so the root stays active and keeps following.
            var content = HudLook.Rect("Content", go.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            var clips = go.AddComponent<ClipPlayer>();
            var open = new AnimationClip("ObjectNotifShow_Open", 0.3f);
            // The pop: from 0.4 of full size past it to 1.12 at 0.18 s, then settling at 1 by 0.3
            // s.
            var s = new AnimationCurve(new Keyframe(0, 0.4f), new Keyframe(0.18f, 1.12f), new Keyframe(0.3f, 1f));
            open.AddTrack(new AnimationTrack("Content", AnimatedProperty.LocalScale, s, s, AnimationCurve.Constant(0, 0.3f, 1)));
            var close = new AnimationClip(ObjectNotifPopUp.CloseClip, 0.35f);
            var shrink = AnimationCurve.EaseInOut(0, 1f, 0.35f, 0.2f);
            close.AddTrack(new AnimationTrack("Content", AnimatedProperty.LocalScale, shrink, shrink, AnimationCurve.Constant(0, 0.35f, 1)));
            // The empty path is the root itself, where the CanvasGroup sits. The fade ends at 0.35
            // s, within the CloseSeconds (1 s) after which Hide deactivates the notice.
            close.AddTrack(new AnimationTrack("", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0, 1f, 0.35f, 0f)));
            clips.clips.Add(open);
            clips.clips.Add(close);
            clips.defaultClip = open;
            clips.playAutomatically = false;
            popUp = go.AddComponent<ObjectNotifPopUp>();
            popUp.myRectTransform = rt;
            popUp.content = content.transform;
            popUp.myAnimation = clips;
            // Counted from Show to Hide; with CloseSeconds added, a notice left alone holds its
            // pooled object for 2.6 s.
            popUp.disableTime = 1.6f;
            popUp.initialPoolSize = 2;
            // A notice is put back by its own timing; its canvas going off takes nothing from it.
            popUp.disableOnParentDisable = false;
            return popUp;
        }
    }

    /// <summary>A round white badge with the icon, and a dark line under it.</summary>
    public static ObjectNotifContent_SingleIcon SingleIconTemplate
    {
        get
        {
            Fresh();
            if (singleIcon.Exists()) return singleIcon!;
            var go = GameObject.CreateTemplate("NotifSingleIcon");
            var rt = RectTransform.GetOrAdd(go);
            rt.sizeDelta = new Vector2(150, 150);
            HudLook.Icon(rt, ItemIcons.Get("Circle"), new Color(1f, 1f, 1f, 0.95f));
            // The "Unknown" sprite only fills the template; Create puts the caller's icon over it
            // on each pooled copy.
            var image = HudLook.Icon(HudLook.Rect("Icon", go.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(112, 112)), ItemIcons.Get("Unknown"));
            var line = HudLook.Rect("Caption", go.transform, new Vector2(0.5f, 0), new Vector2(0, -58), new Vector2(330, 56), new Vector2(0.5f, 0.5f));
            HudLook.Pill(line, HudLook.CardColor);
            var caption = HudLook.Label(HudLook.Rect("Text", line.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(310, 48)),
                "", 34f, TextAnchor.MiddleCenter, GoalsLook.GoldColor);
            singleIcon = go.AddComponent<ObjectNotifContent_SingleIcon>();
            singleIcon.rectTransform = rt;
            singleIcon.image = image;
            singleIcon.caption = caption;
            singleIcon.initialPoolSize = 1;
            // Place may switch the notice's Content, this object's parent, off while the point is
            // behind the camera. The badge has to outlast that; it is put back when the notice's
            // own OnDisabled deactivates it.
            singleIcon.disableOnParentDisable = false;
            return singleIcon;
        }
    }

    /// <summary>The harvest's "+n": the item's icon and the count, facing the camera.</summary>
    public static NotifOverHead RewardTextTemplate
    {
        get
        {
            Fresh();
            if (rewardText.Exists()) return rewardText!;
            var go = GameObject.CreateTemplate("RewardText");
            var canvas = WellLook.WorldCanvas("Canvas", go.transform, Vector3.Zero, new Vector2(300, 100), 3.2f, faceCamera: true);
            var icon = HudLook.Icon(HudLook.Rect("Icon", canvas.transform, new Vector2(0.5f), new Vector2(-70, 0), new Vector2(84, 84)), ItemIcons.Get("Unknown"));
            // The size of 63 lasts only until SetData, which writes textSize times SizeScale (9);
            // a textSize of 7 gives the same 63.
            var text = HudLook.Label(HudLook.Rect("Count", canvas.transform, new Vector2(0.5f), new Vector2(40, 0), new Vector2(150, 96)),
                "", 63f, TextAnchor.MiddleLeft, Color.white);
            rewardText = go.AddComponent<NotifOverHead>();
            rewardText.countTxt = text;
            rewardText.icon = icon;
            // Tints the number only: OnFrame copies this colour with a falling alpha, while the
            // icon fades from plain white.
            rewardText.color = new Color(1f, 0.96f, 0.7f, 1f);
            rewardText.initialPoolSize = 4;
            return rewardText;
        }
    }

    /// <summary>The scene's notice handler on a screen canvas, under everything else on it.</summary>
    public static ObjectNotifHandler AddHandler(Transform canvas)
    {
        var layer = HudLook.Stretch("ObjectNotices", canvas);
        // The first sibling is drawn first, so the rest of the canvas covers the notices, which
        // the handler parents to this layer.
        layer.transform.SetAsFirstSibling();
        var handler = layer.gameObject.AddComponent<ObjectNotifHandler>();
        handler.notifPrefab = PopUpTemplate;
        return handler;
    }
}
