/// <summary>The icons of goals and pages: the objectives' marks (well, bubble, worker, skull...), the pointing hand
/// and arrow of the guides, and the page buttons (camera, notepad, tick, lock, close). Painted like the item icons.</summary>
public static class GoalIcons
{
    /// <summary>
    /// Each name, put in lower case, is a key of PainterFor, so a new icon needs an entry here and
    /// an arm in the switch there.
    /// </summary>
    public static readonly string[] Names =
    {
        "Camera", "Well", "Bubble", "Worker", "Barn", "Skull", "Hand", "Arrow", "Notepad", "Check", "Todo", "Lock",
        "Star", "Clock", "Close", "Gift", "Trophy", "Sell", "Upgrade", "Calendar",
    };

    /// <summary>
    /// The painters place their shapes with literal coordinates, most of them around a middle of
    /// (64, 64), and do not work them out from this size. A change to it has to be checked against
    /// those numbers.
    /// </summary>
    const int Size = ItemIcons.Size;
    static readonly Color Rim = Color.FromHex("#2A1B12");
    static readonly Color Shadow = new(0f, 0f, 0f, 0.3f);
    static readonly Color Shine = new(1f, 1f, 1f, 0.55f);

    static Color Hex(string hex) => Color.FromHex(hex);
    /// <summary>
    /// Coordinates grow rightwards and downwards: the raised finger of Hand starts at y 8 and the
    /// fist below it at y 52. Rectangles take a corner and a size, ellipses a centre and two radii.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Hands back the paint method without running it; each call of the returned function paints a
    /// new sprite, as nothing is kept here. Keys match exactly and in lower case, so "Camera" gives
    /// null just as an unknown key does.
    /// </summary>
    public static Func<Sprite>? PainterFor(string key) => key switch
    {
        "camera" => Camera,
        "well" => Well,
        "bubble" => Bubble,
        "worker" => Worker,
        "barn" => Barn,
        "skull" => Skull,
        "hand" => Hand,
        "arrow" => Arrow,
        "notepad" => Notepad,
        "check" => Check,
        "todo" => Todo,
        "lock" => Lock,
        "star" => Star,
        "clock" => Clock,
        "close" => Close,
        "gift" => Gift,
        "trophy" => Trophy,
        "sell" => Sell,
        "upgrade" => Upgrade,
        "calendar" => Calendar,
        _ => null,
    };

    /// <summary>
    /// The shared frame of the icons: a painter only supplies its shapes, later ones covering
    /// earlier ones, and the finish is added here. Passing false for outline leaves out the rim but
    /// keeps the shadow.
    /// </summary>
    static Sprite Icon(string name, Action<SpritePainter> paint, bool outline = true)
    {
        var sprite = new Sprite(name, Size, Size);
        var p = new SpritePainter(sprite);
        paint(p);
        // The rim has to come before the shadow; the other way round, the shadow would already be
        // on the sprite when its outline is drawn.
        if (outline) p.Outline(Rim, 2.5f);
        p.DropShadow(V(0, 4), 4, Shadow);
        return sprite;
    }

    static Sprite Camera() => Icon("Camera", p =>
    {
        // The body spans y 38 to 108 and its gradient runs between the same two heights. Gradient
        // points are given on the icon's canvas, not relative to the shape, so moving a shape
        // means moving its gradient too.
        p.FillRoundedRect(V(14, 38), V(100, 70), 14, Paint.Linear(V(0, 38), V(0, 108), Hex("#5C6B7A"), Hex("#2C3640")));
        p.FillRoundedRect(V(40, 26), V(40, 18), 5, Hex("#3B4752"));
        p.FillCircle(V(64, 73), 27, Hex("#1B2229"));
        // The glass has the same centre as the dark ring under it, which leaves 7 units of ring
        // showing. The gradient's centre lies up and to the left of the lens, so the light seems
        // to come from there.
        p.FillCircle(V(64, 73), 20, Paint.Radial(V(58, 66), 24, Hex("#8FD3FF"), Hex("#1F5F8F")));
        p.FillEllipse(V(56, 65), V(7, 4), Shine, -30);
        p.FillCircle(V(98, 50), 5, Hex("#FFD84A"));
    });

    static Sprite Well() => Icon("Well", p =>
    {
        // A water drop.
        var drop = new Vector2[40];
        // Walks once round from the tip, clockwise; dividing by 39 makes the last of the 40 points
        // fall back on the first and close the shape.
        for (int i = 0; i < 40; i++)
        {
            float t = i / 39f * MathF.Tau;
            float x = MathF.Sin(t), y = -MathF.Cos(t);
            // Only the upper half (y below 0) is reshaped. There w goes from 0.6 at the tip to 0.8
            // at the widest level, which puts the tip at 76 - 62 * 0.6 = 38.8.
            float w = y < 0 ? 0.6f + 0.4f * (1 + y) * (1 + y) * 0.5f : 1f;
            // The lower half is a plain arc, 38 wide and 36 deep, ending near y 112. Above the
            // middle the width is also scaled by height: an eighth of the way round, the point is
            // about 8.8 from the axis instead of 26.9, which draws the sides in to a tip. Both
            // halves meet at y 76 with full width, so there is no step.
            drop[i] = V(64 + x * 38 * (y < 0 ? (1 + y) * 0.95f + 0.05f : 1f), 76 + y * (y < 0 ? 62 : 36) * w);
        }
        p.FillPolygon(drop, Paint.Linear(V(30, 20), V(100, 112), Hex("#9FE3FF"), Hex("#1F7FC4")));
        p.FillEllipse(V(50, 80), V(8, 14), Shine, 20);
    });

    static Sprite Bubble() => Icon("Bubble", p =>
    {
        var c = V(64, 66);
        p.FillCircle(c, 50, Paint.Radial(V(52, 52), 64, new Color(0.75f, 1f, 0.7f, 0.95f), new Color(0.2f, 0.7f, 0.35f, 0.9f)));
        p.StrokeCircle(c, 49, 4f, Hex("#2F8F3A"));
        p.FillEllipse(V(44, 42), V(14, 8), Shine, -35);
        // A sprout inside.
        p.Line(V(64, 98), V(64, 66), 5f, Hex("#2E6B26"));
        p.FillEllipse(V(52, 66), V(13, 7), Hex("#5BC24A"), -30);
        p.FillEllipse(V(77, 60), V(14, 7), Hex("#5BC24A"), 30);
    });

    static Sprite Worker() => Icon("Worker", p =>
    {
        // The shoulders go first: the head reaches down to y 76 and must cover their top edge at
        // 72.
        p.FillRoundedRect(V(28, 72), V(72, 48), 22, Paint.Linear(V(0, 72), V(0, 120), Hex("#E05A3A"), Hex("#9C2E1A")));
        p.FillCircle(V(64, 52), 24, Hex("#F3C69B"));
        // A cap.
        p.FillEllipse(V(64, 34), V(26, 12), Hex("#F2B71E"));
        p.FillRoundedRect(V(38, 32), V(52, 8), 3, Hex("#C98A12"));
        p.FillCircle(V(56, 54), 3, Hex("#3A2A1A"));
        p.FillCircle(V(72, 54), 3, Hex("#3A2A1A"));
    });

    static Sprite Barn() => Icon("Barn", p =>
    {
        p.FillPolygon(new[] { V(14, 58), V(64, 16), V(114, 58) }, Hex("#8E2A1E"));
        // The walls overlap the roof's lowest 4 units, so no gap shows between them, and are 8
        // units narrower on each side, which leaves the eaves standing out.
        p.FillRoundedRect(V(22, 54), V(84, 62), 4, Paint.Linear(V(0, 54), V(0, 116), Hex("#D9483A"), Hex("#9C2E1A")));
        p.FillRoundedRect(V(46, 72), V(36, 44), 3, Hex("#F5E6C8"));
        p.Line(V(48, 74), V(80, 114), 4f, Hex("#9C2E1A"));
        p.Line(V(80, 74), V(48, 114), 4f, Hex("#9C2E1A"));
    });

    static Sprite Skull() => Icon("Skull", p =>
    {
        p.FillCircle(V(64, 56), 40, Paint.Radial(V(54, 44), 50, Hex("#FFFFFF"), Hex("#C9C4B8")));
        // The jaw starts at y 78, inside the head circle that ends at 96, so the two join into one
        // shape.
        p.FillRoundedRect(V(42, 78), V(44, 32), 8, Hex("#E4DFD3"));
        p.FillEllipse(V(48, 60), V(11, 13), Hex("#2A2420"));
        p.FillEllipse(V(80, 60), V(11, 13), Hex("#2A2420"));
        p.FillPolygon(new[] { V(64, 72), V(58, 84), V(70, 84) }, Hex("#2A2420"));
        // The lines between the teeth stand at x 50, 59, 68 and 77 and stay inside the jaw, which
        // ends at y 110.
        for (int i = 0; i < 4; i++) p.Line(V(50 + i * 9, 96), V(50 + i * 9, 108), 3f, Hex("#6E675C"));
    });

    static Sprite Hand() => Icon("Hand", p =>
    {
        // One gradient is shared by finger, fist, knuckles and thumb; as it lies on the canvas,
        // overlapping parts get the same colour at the same height and merge into one hand.
        var skin = Paint.Linear(V(30, 10), V(100, 120), Hex("#FFE2C4"), Hex("#E8A878"));
        // The pointing finger up, the fist below it.
        p.FillRoundedRect(V(50, 8), V(22, 62), 11, skin);
        p.FillRoundedRect(V(30, 52), V(70, 58), 20, skin);
        foreach (var x in new[] { 72f, 84f })
            p.FillRoundedRect(V(x, 54), V(18, 30), 9, skin);
        p.FillRoundedRect(V(22, 62), V(22, 34), 11, skin, -20);
        // The folded fingers share the skin's paint and would not stand apart without these
        // creases.
        p.Line(V(72, 70), V(72, 84), 2f, Hex("#C98A60"));
        p.Line(V(86, 70), V(86, 84), 2f, Hex("#C98A60"));
        p.FillRoundedRect(V(38, 108), V(56, 14), 4, Hex("#3A7BD5"));
    });

    static Sprite Arrow() => Icon("Arrow", p =>
    {
        // Pointing left, its tip at the left edge; turned by its owner.
        p.FillPolygon(new[] { V(118, 48), V(58, 48), V(58, 22), V(10, 64), V(58, 106), V(58, 80), V(118, 80) },
            Paint.Linear(V(0, 22), V(0, 106), Hex("#FFE680"), Hex("#F29A0F")));
        p.FillRoundedRect(V(62, 52), V(50, 8), 4, Shine);
    });

    static Sprite Notepad() => Icon("Notepad", p =>
    {
        p.FillRoundedRect(V(22, 14), V(84, 104), 10, Paint.Linear(V(0, 14), V(0, 118), Hex("#FFF8E1"), Hex("#EADBB0")));
        // The red header repeats the page's corner, width and rounding, so that their top corners
        // coincide.
        p.FillRoundedRect(V(22, 14), V(84, 22), 10, Hex("#D9483A"));
        for (int i = 0; i < 4; i++) p.FillCircle(V(36 + i * 19, 16), 5, Hex("#5C6B7A"));
        for (int i = 0; i < 4; i++)
        {
            // Rows sit at y 54, 70, 86 and 102. The box starts 4 above and is 8 high, which
            // centres it on its line.
            float y = 54 + i * 16;
            p.FillRoundedRect(V(34, y - 4), V(8, 8), 2, Hex("#3BA55C"));
            p.Line(V(50, y), V(94, y), 4f, Hex("#A8997A"));
        }
    });

    static Sprite Check() => Icon("Check", p =>
    {
        p.FillCircle(V(64, 64), 50, Paint.Linear(V(0, 14), V(0, 114), Hex("#6EE07A"), Hex("#2E9A45")));
        p.StrokePolyline(new[] { V(38, 66), V(56, 84), V(92, 46) }, 12f, Color.white);
    });

    /// <summary>An objective still to do: the tick's circle left empty.</summary>
    static Sprite Todo() => Icon("Todo", p =>
    {
        // The faint disc has the centre and radius of the one in Check, so the done and undone
        // marks line up.
        p.FillCircle(V(64, 64), 50, new Color(1f, 1f, 1f, 0.12f));
        p.StrokeCircle(V(64, 64), 44, 10f, Color.white);
    });

    static Sprite Lock() => Icon("Lock", p =>
    {
        // The shackle is a closed ring down to y 78; the body painted next covers it from y 56 on,
        // and only the arch remains.
        p.StrokeRoundedRect(V(40, 18), V(48, 60), 22, 10f, Hex("#9AA4AE"));
        p.FillRoundedRect(V(24, 56), V(80, 60), 12, Paint.Linear(V(0, 56), V(0, 116), Hex("#F7C531"), Hex("#B9780F")));
        p.FillCircle(V(64, 80), 8, Hex("#5E3A0A"));
        p.FillRoundedRect(V(60, 82), V(8, 20), 3, Hex("#5E3A0A"));
    });

    /// <summary>
    /// Gives ten corners, alternately on the outer and the inner radius, 36 degrees apart.
    /// </summary>
    static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Taking off a quarter turn puts the first point straight up. With centre (64, 68) and
            // radii 54 and 24, corner 0 is (64, 14) and corner 1 about (78.1, 48.6).
            float a = i * MathF.PI / 5 - MathF.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            star[i] = c + V(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return star;
    }

    static Sprite Star() => Icon("Star", p =>
    {
        // The star reaches 54 above its centre but only about 44 below it, hence a centre at 68
        // rather than 64.
        p.FillPolygon(StarPoints(V(64, 68), 54, 24), Paint.Linear(V(0, 14), V(0, 118), Hex("#FFE680"), Hex("#F29A0F")));
        p.FillEllipse(V(52, 50), V(10, 5), Shine, -30);
    });

    static Sprite Clock() => Icon("Clock", p =>
    {
        var c = V(64, 64);
        p.FillCircle(c, 50, Hex("#3B4752"));
        p.FillCircle(c, 42, Paint.Radial(V(56, 54), 50, Hex("#FFFFFF"), Hex("#DCE3EA")));
        for (int i = 0; i < 12; i++)
        {
            // Sine for x and minus cosine for y start the marks at twelve o'clock and go
            // clockwise: i = 3 gives (1, 0), three o'clock.
            float a = i * MathF.Tau / 12;
            var d = V(MathF.Sin(a), -MathF.Cos(a));
            p.Line(c + d * 34, c + d * 39, 3f, Hex("#5C6B7A"));
        }
        p.Line(c, c + V(0, -28), 6f, Hex("#2A2420"));
        p.Line(c, c + V(20, 8), 6f, Hex("#2A2420"));
        // The hub comes last to hide where the two hands meet.
        p.FillCircle(c, 6, Hex("#D9483A"));
    });

    static Sprite Close() => Icon("Close", p =>
    {
        p.FillCircle(V(64, 64), 50, Paint.Linear(V(0, 14), V(0, 114), Hex("#F0705A"), Hex("#B8321F")));
        p.Line(V(42, 42), V(86, 86), 13f, Color.white);
        p.Line(V(86, 42), V(42, 86), 13f, Color.white);
    });

    static Sprite Gift() => Icon("Gift", p =>
    {
        p.FillRoundedRect(V(18, 54), V(92, 62), 6, Paint.Linear(V(0, 54), V(0, 116), Hex("#B06CE0"), Hex("#6C2E9C")));
        // The lid overhangs the box by 6 on each side and covers its top 8 units; the ribbon after
        // it runs over both.
        p.FillRoundedRect(V(12, 40), V(104, 22), 6, Hex("#C98AF0"));
        p.FillRoundedRect(V(56, 40), V(16, 76), 2, Hex("#FFD84A"));
        p.FillEllipse(V(48, 32), V(18, 10), Hex("#FFD84A"), 25);
        p.FillEllipse(V(80, 32), V(18, 10), Hex("#FFD84A"), -25);
    });

    static Sprite Trophy() => Icon("Trophy", p =>
    {
        var gold = Paint.Linear(V(0, 14), V(0, 118), Hex("#FFE680"), Hex("#D08A0F"));
        // The handles are whole rings painted before the cup, which then hides their inner parts.
        p.StrokeEllipse(V(28, 44), V(16, 20), 8f, gold);
        p.StrokeEllipse(V(100, 44), V(16, 20), 8f, gold);
        // The first 12 points run along the rim from left to right, the other 12 return along the
        // bowl from right to left. Keeping this order stops the polygon from crossing itself.
        var cup = new Vector2[24];
        for (int i = 0; i < 12; i++)
        {
            float t = i / 11f;
            cup[i] = V(26 + t * 76, 18);
            float a = t * MathF.PI;
            // The arc starts and ends 4 below the rim, at y 22, which gives the cup a short
            // upright lip; its lowest point is near y 79, so the stem from y 76 joins it.
            cup[12 + i] = V(102 - t * 76, 18 + MathF.Sin(a) * 58 + 4);
        }
        p.FillPolygon(cup, gold);
        p.FillRoundedRect(V(56, 76), V(16, 20), 3, Hex("#D08A0F"));
        p.FillRoundedRect(V(36, 96), V(56, 18), 5, Hex("#8A5A1A"));
        p.FillEllipse(V(50, 34), V(9, 14), Shine, 10);
    });

    static Sprite Sell() => Icon("Sell", p =>
    {
        var gold = Paint.Linear(V(0, 30), V(0, 118), Hex("#F7C531"), Hex("#B9780F"));
        for (int i = 0; i < 3; i++)
        {
            // Coins are stacked from the bottom, at y 96, 76 and 56, so each higher one overlaps
            // the one beneath. The dark ellipse 6 lower shows as the coin's edge.
            float y = 96 - i * 20;
            p.FillEllipse(V(54, y + 6), V(38, 14), Hex("#9C6410"));
            p.FillEllipse(V(54, y), V(38, 14), gold);
            p.StrokeEllipse(V(54, y), V(28, 9), 2.5f, Hex("#C98A12"));
        }
        p.FillCircle(V(96, 40), 24, Hex("#3BA55C"));
        p.Line(V(96, 26), V(96, 54), 7f, Color.white);
        p.Line(V(82, 40), V(110, 40), 7f, Color.white);
    });

    static Sprite Upgrade() => Icon("Upgrade", p =>
    {
        p.FillCircle(V(64, 64), 50, Paint.Linear(V(0, 14), V(0, 114), Hex("#6EE07A"), Hex("#2E9A45")));
        p.FillPolygon(new[] { V(64, 24), V(98, 62), V(76, 62), V(76, 100), V(52, 100), V(52, 62), V(30, 62) }, Color.white);
    });

    static Sprite Calendar() => Icon("Calendar", p =>
    {
        p.FillRoundedRect(V(16, 22), V(96, 92), 12, Hex("#FFFFFF"));
        p.FillRoundedRect(V(16, 22), V(96, 28), 12, Hex("#D9483A"));
        p.FillRoundedRect(V(36, 12), V(10, 22), 4, Hex("#5C6B7A"));
        p.FillRoundedRect(V(82, 12), V(10, 22), 4, Hex("#5C6B7A"));
        // The day cells start at x 28, 48, 68 and 88 and y 60, 76 and 92, and end at (100, 102),
        // inside the page; the third cell of the middle row is the marked day.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++)
                p.FillRoundedRect(V(28 + c * 20, 60 + r * 16), V(12, 10), 2, r == 1 && c == 2 ? Hex("#F2B71E") : Hex("#C6CED6"));
    });
}
