/// <summary>The gear beside the pause button and the settings card it opens: on the left four switches (sound,
/// music, the steps and swings, vibration) and two volume sliders; on the right the window's rows (fullscreen, UI
/// scale, frame cap) and the walk keys.</summary>
public static class SettingsContent
{
    const float Margin = 32f;
    // Column centres from the card's middle; each column is 520 wide.
    const float LeftX = -290f, RightX = 300f, ColumnWidth = 520f, RowHeight = 64f;
    /// <summary>
    /// This pair goes to Setting, MuteBtn and SettingsCard alike as backOn and backOff, so a change
    /// here recolours the switches of both columns.
    /// </summary>
    static readonly Color OnColor = new(0.26f, 0.6f, 0.36f, 0.95f);
    static readonly Color OffColor = new(0.3f, 0.3f, 0.33f, 0.95f);
    // Lighter than the card, so a button reads as one against it.
    static readonly Color ButtonColor = new(0.2f, 0.26f, 0.33f, 0.95f);

    /// <summary>
    /// Builds the whole panel under the HUD, so the HUD must exist before this is called. The parts
    /// are made first, then handed to Setting, MuteBtn and SettingsCard, and the card is hidden
    /// last.
    /// </summary>
    public static void AddSettingsPanel(WorldBuild world)
    {
        var hud = GameObject.Find("HudContent")?.transform ?? GameObject.Find("UICanvas")?.transform;
        if (hud == null)
        {
            Log.Warning("The world has no HUD; it gets no settings panel.");
            return;
        }
        var root = HudLook.Stretch("Settings", hud);
        // The gear and the card are each registered with this scaler for the top-right corner;
        // what lies inside the card is not registered and is placed relative to the card.
        var scaler = root.gameObject.AddComponent<HudScaler>();

        // The gear: a round button left of the pause button.
        var gearRect = HudLook.Rect("Gear", root.transform, Vector2.One, new Vector2(-Margin - 96 - 20, -Margin), new Vector2(96, 96));
        var gearImage = HudLook.Icon(gearRect, ItemIcons.Get("Circle"), HudLook.PanelColor);
        gearImage.raycastTarget = true;
        var gear = gearRect.gameObject.AddComponent<Button>();
        gear.targetGraphic = gearImage;
        HudLook.Icon(HudLook.Rect("Icon", gearRect.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64)), SettingsIcons.Gear);
        scaler.Stack(gearRect, HudLook.TopRight);

        // The card under the top-right buttons.
        var card = HudLook.Rect("Card", root.transform, Vector2.One, new Vector2(-Margin, -Margin - 96 - 20), new Vector2(1200, 560));
        var cardImage = HudLook.Pill(card, HudLook.CardColor, 40);
        cardImage.raycastTarget = true; // a click on the card never steers
        // The group lets the Alpha tracks of the clips fade the card together with everything on
        // it.
        card.gameObject.AddComponent<CanvasGroup>();
        scaler.Stack(card, HudLook.TopRight);
        HudLook.Label(HudLook.Rect("Title", card.transform, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 70)),
            "Settings", 56, TextAnchor.MiddleCenter);

        // Sits on the root, which stays active, and not on the card, which is switched off while
        // closed.
        var setting = root.gameObject.AddComponent<Setting>();
        setting.soundOn = SettingsIcons.Speaker(true);
        setting.soundOff = SettingsIcons.Speaker(false);
        setting.musicOn = SettingsIcons.Note(true);
        setting.musicOff = SettingsIcons.Note(false);
        setting.vibrateOn = SettingsIcons.Vibrate(true);
        setting.vibrateOff = SettingsIcons.Vibrate(false);
        setting.gearButton = gear;
        setting.backOn = OnColor;
        setting.backOff = OffColor;
        (setting.soundButton, setting.soundIcon, setting.soundBack) = Switch(card.transform, "Sound", new Vector2(LeftX - 225, -120));
        (setting.musicButton, setting.musicIcon, setting.musicBack) = Switch(card.transform, "Music", new Vector2(LeftX - 75, -120));
        // The steps switch is kept in locals because MuteBtn drives it, not Setting. The four
        // switches stand 150 apart and are 130 wide, which leaves 20 between them: centres at
        // -515, -365, -215 and -65.
        var (stepsButton, stepsIcon, stepsBack) = Switch(card.transform, "Steps", new Vector2(LeftX + 75, -120));
        (setting.vibrationButton, setting.vibrationIcon, setting.vibrationBack) = Switch(card.transform, "Vibrate", new Vector2(LeftX + 225, -120));
        var mute = stepsButton.gameObject.AddComponent<MuteBtn>();
        mute.button = stepsButton;
        mute.back = stepsBack;
        mute.backOn = OnColor;
        mute.backOff = OffColor;
        mute.muteImage = stepsIcon;
        mute.muteSprite = SettingsIcons.Steps(false);
        mute.unMuteSprite = SettingsIcons.Steps(true);
        setting.masterVolume = VolumeSlider(card.transform, "Volume", -380);
        setting.musicVolume = VolumeSlider(card.transform, "Music volume", -475);
        AddDesktopRows(card);

        // The clips' tracks find their target by the name "Card", a child of this object, so
        // renaming the card or moving the player onto it would break them.
        var anim = root.gameObject.AddComponent<ClipPlayer>();
        anim.playAutomatically = false;
        anim.clips.Add(Open());
        anim.clips.Add(Close());
        setting.anim = anim;
        // Starts closed; the open clip's Active track switches the card on again.
        card.gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns button, icon, back. PillButton returns its back second, and both are Images, so a
    /// mixed-up order would still compile.
    /// </summary>
    static (Button, Image, Image) Switch(Transform card, string label, Vector2 at)
    {
        // The pivot is at the top centre, so the position gives the switch's upper edge: at y -120
        // it reaches down to -250, and its label hangs below that.
        var rt = HudLook.Rect(label, card, new Vector2(0.5f, 1), at, new Vector2(130, 130), new Vector2(0.5f, 1));
        var back = HudLook.Pill(rt, OnColor, 28);
        back.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        // All four switches begin with the speaker picture; the returned icon is handed on along
        // with the switch's own on and off sprites.
        var icon = HudLook.Icon(HudLook.Rect("Icon", rt.transform, new Vector2(0.5f), new Vector2(0, 8), new Vector2(84, 84)), SettingsIcons.Speaker(true));
        HudLook.Label(HudLook.Rect("Label", rt.transform, new Vector2(0.5f, 0), new Vector2(0, -46), new Vector2(150, 40)),
            label, 30, TextAnchor.MiddleCenter);
        return (button, icon, back);
    }

    /// <summary>
    /// Fills the right column and wires it to a SettingsCard. That component is on the card itself,
    /// so it is inactive whenever the card is.
    /// </summary>
    static void AddDesktopRows(RectTransform card)
    {
        var rows = card.gameObject.AddComponent<SettingsCard>();
        rows.backOn = OnColor;
        rows.backOff = OffColor;
        // The column's right edge, 300 + 260 = 560, which is 40 inside the card's edge at 600.
        float right = RightX + ColumnWidth / 2;

        // Rows are 84 apart and 64 high, so 20 stays free between them: -120, -204, -288.
        RowLabel(card, "Fullscreen", -120);
        (rows.fullscreenButton, rows.fullscreenBack, rows.fullscreenText) = PillButton(card, "Fullscreen Switch", "Off", new Vector2(right - 100, -120), new Vector2(200, RowHeight));

        RowLabel(card, "UI scale", -204);
        (rows.uiScaleDown, rows.uiScaleText, rows.uiScaleUp) = Stepper(card, "UI scale", -204);
        RowLabel(card, "Frame cap", -288);
        (rows.frameCapDown, rows.frameCapText, rows.frameCapUp) = Stepper(card, "Frame cap", -288);

        HudLook.Label(HudLook.Rect("Walk keys Label", card.transform, new Vector2(0.5f, 1), new Vector2(RightX, -370), new Vector2(ColumnWidth, 44), new Vector2(0.5f, 1)),
            "Walk keys (the arrows walk too)", 34, TextAnchor.MiddleLeft);
        // Four keys fill the column exactly: (520 - 480) / 3 leaves gaps of about 13.3, with key
        // centres at 100, 233.3, 366.7 and 500, and the last key ends at 560.
        const float keyWidth = 120, gap = (ColumnWidth - 4 * keyWidth) / 3;
        for (int i = 0; i < 4; i++)
        {
            // The loop index is cast to the direction and also picks the slot in keyButtons and
            // keyTexts, so the values 0 to 3 of WalkDirection set both the order on screen and the
            // wiring.
            var d = (WalkDirection)i;
            float x = RightX - ColumnWidth / 2 + keyWidth / 2 + i * (keyWidth + gap);
            // The key's letter is moved 12 down to leave room for the direction's name along the
            // top of the button.
            var (button, _, keyText) = PillButton(card, d + " Key", "W", new Vector2(x, -420), new Vector2(keyWidth, 90), labelOffset: -12, textSize: 40);
            HudLook.Label(HudLook.Rect("Direction", button.transform, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(keyWidth - 10, 30), new Vector2(0.5f, 1)),
                d.ToString(), 24, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f));
            rows.keyButtons[i] = button;
            rows.keyTexts[i] = keyText;
        }
        // Starts empty, just under the keys: they end at -510, and this line runs from -516 to
        // -550 on a card 560 high.
        rows.message = HudLook.Label(HudLook.Rect("Message", card.transform, new Vector2(0.5f, 1), new Vector2(RightX, -516), new Vector2(ColumnWidth, 34), new Vector2(0.5f, 1)),
            "", 26, TextAnchor.MiddleLeft, HudLook.BadgeColor);
    }

    /// <summary>
    /// Centre 160 and width 240 put the label at 40 to 280, flush with the column's left edge and
    /// just short of a stepper's minus button at 282.
    /// </summary>
    static void RowLabel(RectTransform card, string label, float y)
        => HudLook.Label(HudLook.Rect(label + " Label", card.transform, new Vector2(0.5f, 1), new Vector2(RightX - ColumnWidth / 2 + 120, y), new Vector2(240, RowHeight), new Vector2(0.5f, 1)),
            label, 34, TextAnchor.MiddleLeft);

    /// <summary>[-] value [+] at the right end of a row.</summary>
    static (Button, Text, Button) Stepper(RectTransform card, string name, float y)
    {
        // Laid out from the right edge inwards without gaps: plus at 496 to 560, value at 346 to
        // 496, minus at 282 to 346. The 150 in the minus button's position is the value's width,
        // so the two must change together.
        float right = RightX + ColumnWidth / 2;
        var (up, _, _) = PillButton(card, name + " Up", "+", new Vector2(right - RowHeight / 2, y), new Vector2(RowHeight, RowHeight), textSize: 44);
        var (down, _, _) = PillButton(card, name + " Down", "-", new Vector2(right - RowHeight * 1.5f - 150, y), new Vector2(RowHeight, RowHeight), textSize: 44);
        var value = HudLook.Label(HudLook.Rect(name + " Value", card.transform, new Vector2(0.5f, 1), new Vector2(right - RowHeight - 75, y), new Vector2(150, RowHeight), new Vector2(0.5f, 1)),
            "", 34, TextAnchor.MiddleCenter);
        return (down, value, up);
    }

    /// <summary>
    /// Position gives the top centre of the button. Only the fullscreen row uses the returned back,
    /// to show on and off; the steppers and keys drop it.
    /// </summary>
    static (Button, Image, Text) PillButton(RectTransform card, string name, string text, Vector2 at, Vector2 size, float labelOffset = 0, float textSize = 34)
    {
        var rt = HudLook.Rect(name, card.transform, new Vector2(0.5f, 1), at, size, new Vector2(0.5f, 1));
        var back = HudLook.Pill(rt, ButtonColor, 22);
        back.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        var label = HudLook.Label(HudLook.Rect("Text", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(0, labelOffset), new Vector2(size.X - 8, 50)),
            text, textSize, TextAnchor.MiddleCenter);
        return (button, back, label);
    }

    static Slider VolumeSlider(Transform card, string label, float y)
    {
        // The label's pivot is its bottom edge and the slider's its top edge, so y is the line
        // between them: the label ends 10 above it and the track hangs below.
        HudLook.Label(HudLook.Rect(label + " Label", card, new Vector2(0.5f, 1), new Vector2(LeftX, y + 10), new Vector2(ColumnWidth, 44), new Vector2(0.5f, 0)),
            label, 34, TextAnchor.MiddleLeft);
        var rt = HudLook.Rect(label + " Slider", card, new Vector2(0.5f, 1), new Vector2(LeftX, y), new Vector2(ColumnWidth, 44), new Vector2(0.5f, 1));
        var track = HudLook.Pill(rt, HudLook.PanelColor, 22);
        track.raycastTarget = true;
        var fill = HudLook.Stretch("Fill", rt.transform);
        // Drawn at the track's size: the slider stretches the fill's anchors, not its sprite's.
        HudLook.Pill(fill, HudLook.BadgeColor, 22).sprite = HudLook.Panel(rt.sizeDelta, 22);
        // Anchored to the track's left end at mid-height; at 52 against the track's 44 it stands
        // out 4 above and below.
        var handle = HudLook.Rect("Handle", rt.transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(52, 52), new Vector2(0.5f));
        HudLook.Icon(handle, ItemIcons.Get("Circle"), Color.white);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.targetGraphic = track;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        return slider;
    }

    static AnimationClip Open()
    {
        var clip = new AnimationClip(Setting.OpenClip, 0.18f);
        // Active is 1 from the first moment, so the card is already shown while its alpha rises
        // from 0.
        clip.AddTrack(new AnimationTrack("Card", AnimatedProperty.Active, AnimationCurve.Constant(0, 0.18f, 1)));
        clip.AddTrack(new AnimationTrack("Card", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0, 0, 0.18f, 1)));
        return clip;
    }

    static AnimationClip Close()
    {
        var clip = new AnimationClip(Setting.CloseClip, 0.14f);
        clip.AddTrack(new AnimationTrack("Card", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0, 1, 0.14f, 0)));
        // The key at 0.139 holds Active at 1 until just before the end. Without it the curve would
        // slope from 1 to 0 over the whole clip, and the card could vanish before its fade is
        // done.
        clip.AddTrack(new AnimationTrack("Card", AnimatedProperty.Active,
            new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.139f, 1), new Keyframe(0.14f, 0))));
        return clip;
    }
}
