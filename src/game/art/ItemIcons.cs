/// <summary>
/// The icons of the things the player carries and uses, and a few plain UI shapes, painted in code the
/// first time each is asked for and kept for the rest of the run. Item icons are 128 × 128 with a dark
/// rim and a soft shadow so they read on the bright island and on dark panels alike.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// The drawings below use fixed coordinates meant for a 128 square, so changing this number
    /// alone would not resize them.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// The fallback name of Get. PainterFor must keep knowing it, or Get would call itself without
    /// end.
    /// </summary>
    public const string Unknown = "Unknown";

    /// <summary>The names <see cref="Get"/> paints; item ids and a few other spellings are accepted too.</summary>
    public static readonly string[] Names =
    {
        "Log", "Plank", "Berry", "BlueBerry", "Stone", "Coin", "Corn", "Rope",
        "Axe", "Sickle", "Scythe", "Hammer", "Backpack", Unknown,
        "Saw", "Bridge", "Ship", "Barn",
        "RoundedPanel", "Circle", "Ring", "Bar",
    };

    /// <summary>
    /// Followed for one step: an alias must point at a name that has a painter, not at another
    /// alias.
    /// </summary>
    static readonly Dictionary<string, string> aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wood"] = "Log", ["strawberry"] = "Berry", ["blueberry"] = "BlueBerry",
        ["cash"] = "Coin", ["money"] = "Coin", ["rock"] = "Stone",
    };

    // Each icon is painted by whoever asks first, outside the lock, so icons can be painted side by side (the
    // start-up paints them ahead while the window opens); a second caller waits for that one painting.
    static readonly Dictionary<string, Lazy<Sprite>> cache = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Guards the cache dictionary, not the painting, so a slow icon does not hold up callers who
    /// want a different one.
    /// </summary>
    static readonly object gate = new();

    /// <summary>The sprite called <paramref name="name"/> (case does not matter), or the question-mark icon with one
    /// log line per missing name. Safe to call from several threads.</summary>
    public static Sprite Get(string? name)
    {
        // The cache is keyed by the resolved name, so "wood", "Log" and " log " share one sprite.
        var key = Resolve(name);
        Lazy<Sprite>? entry;
        lock (gate)
        {
            if (!cache.TryGetValue(key, out entry))
            {
                var painter = PainterFor(key);
                // Under the lock the entry is merely created, not painted. The thread mode lets
                // one caller run the painter while others asking for the same icon wait; if the
                // painter throws, the Lazy keeps the exception and throws it again on later calls.
                // A name without a painter is not stored.
                if (painter != null) cache[key] = entry = new Lazy<Sprite>(painter, LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }
        // Reading Value does the painting on the first call, and it must stay outside the lock for
        // icons to be painted side by side.
        if (entry != null) return entry.Value;
        // The key holds the name as it was passed in, so two spellings of a missing name are
        // reported separately.
        Log.Once("icon-missing:" + name, $"No icon called '{name}'; showing the question mark.", LogLevel.Warning);
        // Goes one level deep, since the fallback has a painter, and gives missing names the same
        // shared sprite.
        return Get(Unknown);
    }

    /// <summary>Paints every icon that is not painted yet.</summary>
    public static void PaintAll()
    {
        // Goes through Get, so icons already painted come straight from the cache and one being
        // painted on another thread is waited for.
        foreach (var name in Names) Get(name);
        foreach (var name in GoalIcons.Names) Get(name);
    }

    /// <summary>Whether <paramref name="name"/> has an icon of its own.</summary>
    public static bool Has(string? name) => PainterFor(Resolve(name)) != null;

    /// <summary>
    /// Trims the name and swaps an alias for its real name: " Wood " becomes "Log", while "axe"
    /// passes through as it is. Null or blank becomes an empty string, because a dictionary key may
    /// not be null.
    /// </summary>
    static string Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        name = name.Trim();
        return aliases.TryGetValue(name, out var real) ? real : name;
    }

    /// <summary>
    /// Picks a painter without running it, or returns null if neither this list nor GoalIcons knows
    /// the name. The key is lowered first, so a new case must be written in lower case, and the
    /// invariant form keeps the match the same in every system language. Names listed here win over
    /// those of GoalIcons.
    /// </summary>
    static Func<Sprite>? PainterFor(string key) => key.ToLowerInvariant() switch
    {
        "log" => Log_,
        "plank" => Plank,
        "berry" => () => Berries("Berry", Hex("#FF7A7A"), Hex("#D7263D"), Hex("#8E1426"), crowns: false),
        "blueberry" => () => Berries("BlueBerry", Hex("#9AA8FF"), Hex("#4554C4"), Hex("#232C78"), crowns: true),
        "stone" => Stone,
        "coin" => Coin,
        "corn" => Corn,
        "rope" => Rope,
        "axe" => Axe,
        "sickle" => () => Blade("Sickle", big: false),
        "scythe" => () => Blade("Scythe", big: true),
        "hammer" => Hammer,
        "backpack" => Backpack,
        "unknown" => Question,
        "saw" => Saw,
        "bridge" => Bridge,
        "barn" => Barn,
        "ship" => Ship,
        "roundedpanel" => RoundedPanel,
        "circle" => Circle,
        "ring" => Ring,
        "bar" => Bar,
        _ => GoalIcons.PainterFor(key.ToLowerInvariant()),
    };

    // ---- shared looks -------------------------------------------------------------------------

    static readonly Color Rim = Hex("#2A1B12");
    static readonly Color Shadow = new(0f, 0f, 0f, 0.3f);
    static readonly Color Shine = new(1f, 1f, 1f, 0.55f);

    static Color Hex(string hex) => Color.FromHex(hex);
    /// <summary>
    /// Shorthand for a point or a size in pixels. The y axis runs down the image: the barn's gable
    /// is at 22 and its floor at 112.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Gives an icon its common finish. The order matters: the rim goes round the finished drawing,
    /// and the shadow then falls from the rimmed shape. The plain UI shapes skip this method
    /// because a dark rim would spoil tinting.
    /// </summary>
    static Sprite Icon(string name, Action<SpritePainter> paint)
    {
        var sprite = new Sprite(name, Size, Size);
        var p = new SpritePainter(sprite);
        paint(p);
        p.Outline(Rim, 2.5f);
        p.DropShadow(V(0, 4), 4, Shadow);
        return sprite;
    }

    // A point turned about (cx, cy), for shapes drawn along a slanted axis.
    static Vector2 Turn(Vector2 p, Vector2 about, float degrees)
    {
        // Ordinary rotation after converting to radians. As y points down, a positive angle turns
        // clockwise on screen: (1, 0) turned by 90 about the origin becomes (0, 1), which is below
        // it.
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var d = p - about;
        return about + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    // ---- items --------------------------------------------------------------------------------

    static Sprite Log_() => Icon("Log", p =>
    {
        // One vertical gradient serves both the round end and the body, so the shading runs on
        // across the join.
        var bark = Paint.Linear(V(0, 36), V(0, 96), Hex("#B87940"), Hex("#6E4020"));
        // The far end is round like the near one, just hidden in bark.
        p.FillEllipse(V(26, 66), V(14, 28), bark);
        // Runs from x 26 to 98, the centres of the two end ellipses, and from y 38 to 94, the full
        // height of the far one, so the three shapes read as one cylinder.
        p.FillRoundedRect(V(26, 38), V(72, 56), 0, bark);
        // The grain lines, given as height, start and end.
        foreach (var (y, from, to) in new[] { (50f, 30f, 72f), (62f, 44f, 94f), (74f, 24f, 66f), (85f, 50f, 92f) })
            p.Line(V(from, y), V(to, y), 3f, Hex("#5E3518"));
        // A knot where a branch was.
        p.FillEllipse(V(52, 40), V(8, 5), Hex("#8A5428"));
        p.StrokeEllipse(V(52, 40), V(8, 5), 2f, Hex("#5E3518"));
        // The cut end: light wood with year rings.
        p.FillEllipse(V(98, 66), V(17, 29), Hex("#6E4020"));
        // Smaller than the dark ellipse under it by 3.5 across and 4 down, which leaves a ring of
        // bark showing.
        p.FillEllipse(V(98, 66), V(13.5f, 25), Paint.Radial(V(96, 62), 26, Hex("#F6DDA8"), Hex("#DDB070")));
        p.StrokeEllipse(V(98, 66), V(9.5f, 18), 2f, Hex("#C08A4C"));
        p.StrokeEllipse(V(98, 66), V(5.5f, 10.5f), 2f, Hex("#C08A4C"));
        p.FillEllipse(V(98, 66), V(2, 3.5f), Hex("#A8713A"));
    });

    static Sprite Plank() => Icon("Plank", p =>
    {
        void Board(float x, float y, float width, float tilt)
        {
            var wood = Paint.Linear(V(0, y), V(0, y + 22), Hex("#F1CF8E"), Hex("#C9914E"));
            // The middle of the board, 11 being half its height of 22. Grain and nails are turned
            // about this point by the same tilt as the board, so they stay on it when it slants.
            var centre = V(x + width / 2, y + 11);
            p.FillRoundedRect(V(x, y), V(width, 22), 4, wood, tilt);
            // Grain, following the board's tilt.
            p.Line(Turn(V(x + 10, y + 8), centre, tilt), Turn(V(x + width * 0.55f, y + 8), centre, tilt), 2f, Hex("#B27A3E"));
            p.Line(Turn(V(x + width * 0.35f, y + 15), centre, tilt), Turn(V(x + width - 10, y + 15), centre, tilt), 2f, Hex("#B27A3E"));
            p.FillCircle(Turn(V(x + 7, y + 11), centre, tilt), 2.2f, Hex("#6B4A2A"));
            p.FillCircle(Turn(V(x + width - 7, y + 11), centre, tilt), 2.2f, Hex("#6B4A2A"));
        }
        // Boards are painted from the bottom up. The outline goes round whatever is painted so
        // far, so adding it before the next board leaves a brown line between them. The top board
        // needs none, because Icon puts the rim round the whole stack.
        Board(14, 84, 98, 0);
        p.Outline(Hex("#7A4E26"), 1.2f);
        Board(20, 58, 94, 0);
        p.Outline(Hex("#7A4E26"), 1.2f);
        Board(16, 34, 96, -9);
    });

    static Sprite Berries(string name, Color light, Color mid, Color dark, bool crowns) => Icon(name, p =>
    {
        // Leaf and stem behind the fruit.
        p.FillEllipse(V(82, 26), V(24, 10), Paint.Linear(V(60, 20), V(104, 32), Hex("#7BD66B"), Hex("#2F8F3A")), -28);
        p.Line(V(64, 36), V(98, 18), 2f, Hex("#23702D"));
        p.Line(V(62, 44), V(60, 20), 4f, Hex("#4C7A2A"));
        // One buffer reused for the three berries; it is refilled and painted within the same
        // pass.
        var star = new Vector2[10];
        // The upper berry comes last and so lies over the two lower ones.
        foreach (var c in new[] { V(40, 80), V(86, 82), V(62, 52) })
        {
            // The gradient's centre is moved up and left, towards the highlight, so the fruit
            // looks round and lit from that side.
            p.FillCircle(c, 25, Paint.Radial(c + V(-8, -9), 34, light, mid));
            // The darker edge keeps berries of the same colour apart where they overlap.
            p.StrokeCircle(c, 24, 2.5f, new Color(dark.r, dark.g, dark.b, 0.7f));
            p.FillEllipse(c + V(-9, -10), V(6, 4), Shine, -35);
            if (crowns)
            {
                // A blueberry's little star-shaped crown.
                var top = c + V(5, -3);
                for (int i = 0; i < 10; i++)
                {
                    // Ten points, 36 degrees apart, starting straight up because of the quarter
                    // turn taken off. Even points lie on the outer radius and odd ones on the
                    // inner, which makes five spikes; i = 0 gives (0, -6.5).
                    float a = i * MathF.PI / 5 - MathF.PI / 2;
                    float r = i % 2 == 0 ? 6.5f : 2.8f;
                    star[i] = top + V(MathF.Cos(a) * r, MathF.Sin(a) * r);
                }
                p.FillPolygon(star, dark);
            }
        }
    });

    static Sprite Stone() => Icon("Stone", p =>
    {
        var outline = new[] { V(22, 88), V(16, 66), V(30, 40), V(56, 26), V(86, 30), V(108, 50), V(114, 78), V(100, 98), V(64, 104), V(36, 100) };
        // The points above run round the stone in order; the gradient goes from the upper left to
        // the lower right, matching the lit and shaded faces laid over it.
        p.FillPolygon(outline, Paint.Linear(V(30, 30), V(100, 104), Hex("#C9CED6"), Hex("#6E7580")));
        // A lit top face and a shaded side give it weight.
        p.FillPolygon(new[] { V(30, 42), V(56, 28), V(86, 32), V(98, 48), V(70, 56), V(40, 56) }, Hex("#DDE1E7"));
        // Shares the edge from (70, 56) to (98, 48) with the lit face, so the two meet in a ridge.
        // At 35 percent alpha the gradient beneath still shows.
        p.FillPolygon(new[] { V(70, 56), V(98, 48), V(110, 76), V(98, 96), V(76, 84) }, new Color(0.25f, 0.28f, 0.33f, 0.35f));
        p.StrokePolyline(new[] { V(44, 70), V(54, 78), V(50, 90) }, 2.5f, Hex("#555B66"));
        p.FillEllipse(V(46, 40), V(8, 3.5f), Shine, -25);
    });

    static Sprite Coin() => Icon("Coin", p =>
    {
        var c = V(64, 64);
        // The rim disc, 50 in radius, is covered by one of 41, leaving a raised border 9 wide.
        p.FillCircle(c, 50, Paint.Linear(V(0, 14), V(0, 114), Hex("#F7C531"), Hex("#B9780F")));
        p.FillCircle(c, 41, Paint.Radial(V(54, 50), 52, Hex("#FFF1A6"), Hex("#F2B71E")));
        p.StrokeCircle(c, 41, 3f, Hex("#C98A12"));
        // The mark: a raised star.
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5 - MathF.PI / 2;
            float r = i % 2 == 0 ? 25f : 11f;
            // A five-pointed star reaches 25 up but about 20 down, so it looks too high on its
            // centre. The extra 2 makes it run from 41 to about 86, nearly even about 64.
            star[i] = c + V(MathF.Cos(a) * r, MathF.Sin(a) * r + 2);
        }
        Span<Vector2> under = stackalloc Vector2[10];
        // A darker copy moved right and down. It has to be painted before the star, so that just
        // its edge shows as thickness.
        for (int i = 0; i < 10; i++) under[i] = star[i] + V(1.5f, 2.5f);
        p.FillPolygon(under, Hex("#B97A0C"));
        p.FillPolygon(star, Hex("#FFD84A"));
        p.StrokePolyline(star, 1.5f, Hex("#D6960F"), closed: true);
        p.StrokeEllipse(V(48, 36), V(18, 8), 4f, Shine, -35);
    });

    static Sprite Corn() => Icon("Corn", p =>
    {
        const float tilt = 35f;
        var axisTop = V(78, 18);
        var axisBottom = V(46, 104);
        // Works out to (64, 57), the point about which both the cob and its kernels are turned.
        // The two axis points serve for nothing but this; the slant comes from the tilt.
        var centre = (axisTop + axisBottom) * 0.5f + V(2, -4);
        p.FillEllipse(centre, V(20, 42), Paint.Linear(V(40, 30), V(90, 80), Hex("#FFE46B"), Hex("#E9A912")), tilt);
        // Kernels in rows along the cob.
        for (int row = -5; row <= 5; row++)
            for (int col = -2; col <= 2; col++)
            {
                // Odd rows move by 3.7, half the spacing of 7.4, so kernels sit like bricks. The
                // test is for an even row because -1 % 2 is -1 in C#, which a test for 1 would
                // miss.
                float along = row * 7.2f, across = col * 7.4f + (row % 2 == 0 ? 0 : 3.7f);
                // Keeps kernels inside an ellipse slightly narrower than the cob, 18 against 20.
                // In row 5, along is 36, fit is about 0.27 and the limit about 9.3, so the kernels
                // at -3.7 and 3.7 stay and those at -11.1 and 11.1 go. The check for zero or less
                // keeps the square root valid if rows are added.
                float fit = 1f - (along / 42f) * (along / 42f);
                if (fit <= 0 || MathF.Abs(across) > 18f * MathF.Sqrt(fit)) continue;
                // The grid is laid out upright and then turned by the cob's own tilt.
                var k = Turn(centre + V(across, along), centre, tilt);
                p.FillEllipse(k, V(3.2f, 3f), Hex("#FFF3A8"), tilt);
                p.StrokeEllipse(k, V(3.2f, 3f), 1.2f, Hex("#D69A10"), tilt);
            }
        // Husk leaves wrapping the lower half.
        var leafLight = Paint.Linear(V(20, 60), V(80, 120), Hex("#8EDC5A"), Hex("#2E8B35"));
        // Painted after the kernels, so the husk covers the lower part of the cob.
        p.FillPolygon(new[] { V(40, 112), V(20, 86), V(26, 54), V(46, 70), V(58, 96) }, leafLight);
        p.FillPolygon(new[] { V(44, 112), V(64, 88), V(96, 62), V(82, 92), V(60, 110) }, leafLight);
        p.Line(V(40, 108), V(30, 70), 2f, Hex("#2A7A30"));
        p.Line(V(50, 108), V(84, 76), 2f, Hex("#2A7A30"));
        p.Line(V(40, 112), V(34, 120), 5f, Hex("#6C8A2E"));
    });

    static Sprite Rope() => Icon("Rope", p =>
    {
        var c = V(64, 66);
        var fibre = Hex("#D8B47A");
        // The ring from 10 to 46 is split by circles at 19, 28 and 37 into four coils 9 wide. The
        // strand marks below sit at the middle of each coil, such as 14.5 between 10 and 19.
        p.FillRing(c, 10, 46, Paint.Radial(c, 46, Hex("#F0D6A4"), Hex("#C39450")));
        // Coils and the twist of the strands.
        foreach (var r in new[] { 19f, 28f, 37f }) p.StrokeCircle(c, r, 2f, Hex("#9C7038"));
        for (int i = 0; i < 28; i++)
        {
            float a = i * MathF.Tau / 28;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            // The direction turned a quarter, along the coil. Mixing it equally with dir slants
            // each mark by 45 degrees, which reads as twisted strands.
            var side = V(-dir.Y, dir.X);
            foreach (var r in new[] { 14.5f, 23.5f, 32.5f, 41.5f })
                p.Line(c + dir * r - side * 2.5f - dir * 2.5f, c + dir * r + side * 2.5f + dir * 2.5f, 1.5f, Hex("#A87A40"));
        }
        // The loose end starts about 42 from the centre, inside the ring's edge at 46, so it joins
        // the coil without a gap.
        p.Line(V(100, 88), V(114, 110), 9f, fibre);
        p.Line(V(100, 88), V(114, 110), 2f, Hex("#A87A40"));
    });

    // ---- tools --------------------------------------------------------------------------------

    static readonly Paint Handle = Paint.Linear(V(0, 0), V(128, 128), Hex("#C98A4B"), Hex("#7A4A22"));

    static Sprite Axe() => Icon("Axe", p =>
    {
        var bottom = V(40, 120);
        var top = V(86, 30);
        p.Line(bottom, top, 11f, Handle);
        // d points up the haft and n square to it, here up and to the left. The head is built from
        // these two, so moving either end of the haft moves the head along, and flipping n would
        // put the blade on the other side.
        var d = Vector2.Normalize(top - bottom);
        var n = V(-d.Y, d.X) * -1f;
        // A wedge on one side of the haft, its cutting edge flaring out and bulging.
        var h1 = top - d * 8;
        var h2 = top - d * 34;
        // The outline goes from behind the haft, out along the top, down the cutting edge and
        // back, and the points must be added in that order or the polygon would cross itself.
        var head = new List<Vector2> { h1 - n * 8, h1 + n * 14 };
        // The head takes up 26 of the haft, from 8 to 34 below its top. Adding 12 at both ends
        // makes the cutting edge 50 long.
        var e1 = h1 + n * 40 + d * 12;
        var e2 = h2 + n * 40 - d * 12;
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            // The sine is 0 at both ends and 1 halfway, so the edge bulges by 7 in the middle and
            // still meets its corners.
            head.Add(Vector2.Lerp(e1, e2, t) + n * (MathF.Sin(t * MathF.PI) * 7f));
        }
        head.Add(h2 + n * 14);
        head.Add(h2 - n * 8);
        p.FillPolygon(head.ToArray(), Paint.Linear(h1, e2, Hex("#E9EEF3"), Hex("#8A939E")));
        var edge = new Vector2[9];
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            // The same curve drawn 3 further in, which keeps the white line of the sharp edge on
            // the blade.
            edge[i] = Vector2.Lerp(e1, e2, t) + n * (MathF.Sin(t * MathF.PI) * 7f - 3f);
        }
        p.StrokePolyline(edge, 3f, Color.white);
    });

    static Sprite Blade(string name, bool big) => Icon(name, p =>
    {
        if (big)
        {
            // A long snath with a second grip, the long blade sweeping out at the top.
            p.Line(V(50, 118), V(74, 14), 8f, Handle);
            p.Line(V(58, 72), V(78, 80), 7f, Handle);
            // Two runs of 17 points: out along the upper curve to the tip at (6, 52), then back
            // along the lower one. Dividing by 16 makes both runs reach their ends exactly, so
            // they meet at the tip.
            var pts = new Vector2[34];
            for (int i = 0; i < 17; i++) pts[i] = Bezier(V(74, 14), V(38, 2), V(6, 52), i / 16f);
            for (int i = 0; i < 17; i++) pts[17 + i] = Bezier(V(6, 52), V(36, 18), V(72, 30), i / 16f);
            p.FillPolygon(pts, Paint.Linear(V(10, 10), V(70, 50), Hex("#EEF2F6"), Hex("#8C96A2")));
            // Leaves just the painting step; Icon still adds the rim and the shadow.
            return;
        }
        p.Line(V(40, 112), V(62, 74), 12f, Handle);
        // A crescent: an outer arc out and an inner arc back.
        var centre = V(74, 52);
        var moon = new Vector2[48];
        for (int i = 0; i < 24; i++)
        {
            // The outer arc sweeps from -200 to -30 degrees, passing over the top at -90. There
            // are 24 points but 23 steps, hence the division by 23.
            float a = (-200f + i * 170f / 23f) * MathF.PI / 180f;
            moon[i] = centre + V(MathF.Cos(a), MathF.Sin(a)) * 34f;
        }
        for (int i = 0; i < 24; i++)
        {
            // Sweeps the other way, from -30 to -190, so that the outline closes. The smaller
            // radius and the centre moved by (6, 6) make the crescent thick in the middle and thin
            // towards its ends.
            float a = (-30f - i * 160f / 23f) * MathF.PI / 180f;
            moon[24 + i] = centre + V(6, 6) + V(MathF.Cos(a), MathF.Sin(a)) * 26f;
        }
        p.FillPolygon(moon, Paint.Linear(V(30, 10), V(110, 80), Hex("#EEF2F6"), Hex("#8C96A2")));
    });

    /// <summary>
    /// A quadratic curve from a to b, pulled towards c, which is the second argument. At t = 0.5
    /// the weights are a quarter, a half and a quarter: the scythe's upper curve passes through
    /// (39, 17.5).
    /// </summary>
    static Vector2 Bezier(Vector2 a, Vector2 c, Vector2 b, float t)
        => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;

    static Sprite Hammer() => Icon("Hammer", p =>
    {
        p.Line(V(38, 112), V(78, 40), 12f, Handle);
        // The haft leans 40 across for 72 up, about 29 degrees, so a tilt of 30 sets the head
        // almost square to it. It is painted later and covers the haft's top.
        p.FillRoundedRect(V(42, 16), V(68, 32), 6, Paint.Linear(V(0, 16), V(0, 48), Hex("#B6BEC8"), Hex("#5D6570")), 30);
        p.FillRoundedRect(V(46, 20), V(20, 24), 4, Hex("#D7DDE4"), 30);
    });

    static Sprite Backpack() => Icon("Backpack", p =>
    {
        // The strap goes first, since the pack starts at y 28 and hides the lower part of the
        // loop.
        p.StrokeRoundedRect(V(44, 10), V(40, 34), 14, 7, Hex("#8A4F1E"));
        p.FillRoundedRect(V(24, 28), V(80, 88), 22, Paint.Linear(V(0, 28), V(0, 116), Hex("#F29A3E"), Hex("#C2611C")));
        p.FillRoundedRect(V(24, 28), V(80, 36), 18, Hex("#D9762A"));
        p.FillRoundedRect(V(38, 72), V(52, 34), 10, Hex("#E88A35"));
        p.StrokeRoundedRect(V(38, 72), V(52, 34), 10, 2.5f, Hex("#9C4E16"));
        // The buckle runs from 56 to 72, across the flap's lower edge at 64 and down to the top of
        // the pocket.
        p.FillRoundedRect(V(58, 56), V(12, 16), 3, Hex("#FFD25A"));
    });

    static Sprite Question() => Icon(Unknown, p =>
    {
        var c = V(64, 64);
        p.FillCircle(c, 50, Paint.Radial(V(52, 48), 64, Hex("#B4C2D8"), Hex("#6A7A94")));
        var hook = new Vector2[14];
        for (int i = 0; i < 11; i++)
        {
            // Eleven points from 200 to 400 degrees: from the left, over the top at 270, to the
            // lower right at 40. The last three points bring the stroke back to the middle and
            // down.
            float a = (200f + i * 200f / 10f) * MathF.PI / 180f;
            hook[i] = V(64, 48) + V(MathF.Cos(a), MathF.Sin(a)) * 17f;
        }
        hook[11] = V(66, 70);
        hook[12] = V(64, 74);
        hook[13] = V(64, 80);
        p.StrokePolyline(hook, 11f, Color.white);
        // The dot's top is at 89, below the end of the stem at 80, so the two stay apart.
        p.FillCircle(V(64, 96), 7, Color.white);
    });

    // ---- what unlock spots open -------------------------------------------------------------------

    static Sprite Saw() => Icon("Saw", p =>
    {
        // A round blade with hooked teeth, the sawmill's sign.
        var c = V(64, 64);
        // Each tooth takes two points and 22.5 degrees.
        const int teeth = 16;
        var rim = new Vector2[teeth * 2];
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            rim[2 * i] = c + V(MathF.Cos(a), MathF.Sin(a)) * 56f;
            // The notch lies 70 percent of the way to the next tip. The edge falls slowly over
            // 15.75 degrees and rises sharply over the other 6.75, which gives the teeth their
            // hook.
            float b = a + MathF.Tau / teeth * 0.7f;
            rim[2 * i + 1] = c + V(MathF.Cos(b), MathF.Sin(b)) * 44f;
        }
        p.FillPolygon(rim, Paint.Linear(V(10, 10), V(118, 118), Hex("#EEF2F6"), Hex("#7D8794")));
        p.FillCircle(c, 40, Paint.Radial(V(52, 50), 52, Hex("#DDE3EA"), Hex("#9AA4B0")));
        p.StrokeCircle(c, 30, 2f, Hex("#8A939E"));
        p.FillCircle(c, 14, Paint.Radial(V(60, 60), 16, Hex("#F2B94A"), Hex("#B5711C")));
        p.FillCircle(c, 5, Hex("#5D6570"));
        p.StrokeEllipse(V(46, 40), V(16, 6), 3.5f, Shine, -40);
    });

    static Sprite Bridge() => Icon("Bridge", p =>
    {
        p.FillRoundedRect(V(8, 86), V(112, 28), 10, Paint.Linear(V(0, 86), V(0, 114), Hex("#7CC3F2"), Hex("#2F76B8")));
        p.Line(V(20, 104), V(44, 104), 3f, Hex("#CFEAFB"));
        p.Line(V(76, 98), V(104, 98), 3f, Hex("#CFEAFB"));
        // An arched deck of boards on two posts.
        var deck = new Vector2[34];
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f, x = 8 + t * 112, lift = MathF.Sin(t * MathF.PI) * 26f;
            deck[i] = V(x, 78 - lift);
            // The lower edge is filled from the back of the array, so the points run left to right
            // along the top and return along the bottom. The arch lifts the middle by 26: the top
            // edge goes from 78 at the ends to 52.
            deck[33 - i] = V(x, 94 - lift);
        }
        p.FillPolygon(deck, Paint.Linear(V(0, 50), V(0, 94), Hex("#E2B06A"), Hex("#9C6332")));
        // Starts at 1 and stops at 7, leaving out the ends, where the deck's own edge is. The arch
        // formula is repeated here and for the rail and its posts, so a change to its span or
        // height must be made in all of them.
        for (int i = 1; i < 8; i++)
        {
            float t = i / 8f, x = 8 + t * 112, lift = MathF.Sin(t * MathF.PI) * 26f;
            p.Line(V(x, 78 - lift), V(x, 94 - lift), 2.2f, Hex("#7A4A22"));
        }
        // The rail above the deck.
        var rail = new Vector2[17];
        // The same arch, 18 higher than the deck's top.
        for (int i = 0; i <= 16; i++) { float t = i / 16f; rail[i] = V(8 + t * 112, 60 - MathF.Sin(t * MathF.PI) * 26f); }
        p.StrokePolyline(rail, 5f, Hex("#8A5428"));
        foreach (var t in new[] { 0.05f, 0.3f, 0.5f, 0.7f, 0.95f })
        {
            float x = 8 + t * 112, lift = MathF.Sin(t * MathF.PI) * 26f;
            // The posts go from the rail to 2 below the deck's top edge, so they look planted in
            // it.
            p.Line(V(x, 60 - lift), V(x, 80 - lift), 4f, Hex("#8A5428"));
        }
    });

    /// <summary>A red barn seen from the front: gable, dark roof edges, white-crossed doors.</summary>
    static Sprite Barn() => Icon("Barn", p =>
    {
        var wall = new[] { V(18, 112), V(18, 58), V(64, 22), V(110, 58), V(110, 112) };
        p.FillPolygon(wall, Paint.Linear(V(0, 22), V(0, 112), Hex("#D9483B"), Hex("#8E2219")));
        // The roof line reaches 8 beyond the wall on both sides, as eaves, and covers the wall's
        // slanted edges.
        p.StrokePolyline(new[] { V(10, 62), V(64, 16), V(118, 62) }, 9f, Hex("#3B302B"));
        p.FillRoundedRect(V(42, 66), V(44, 46), 3, Hex("#6E1A13"));
        p.Line(V(42, 66), V(86, 112), 4f, Hex("#F4EFE6"));
        p.Line(V(86, 66), V(42, 112), 4f, Hex("#F4EFE6"));
        // The frame is drawn after the crosses and so covers their ends at the corners.
        p.StrokePolyline(new[] { V(42, 66), V(86, 66), V(86, 112), V(42, 112) }, 4f, Hex("#F4EFE6"), closed: true);
        p.FillRoundedRect(V(56, 40), V(16, 14), 2, Hex("#F4EFE6"));
    });

    static Sprite Ship() => Icon("Ship", p =>
    {
        // The water comes first and the hull, which reaches down to 106, hides part of it, so the
        // ship seems to sit in it.
        p.FillRoundedRect(V(10, 98), V(108, 18), 9, Paint.Linear(V(0, 98), V(0, 116), Hex("#7CC3F2"), Hex("#2F76B8")));
        // Hull, mast and a full sail.
        p.FillPolygon(new[] { V(10, 78), V(118, 78), V(100, 106), V(26, 106) },
            Paint.Linear(V(0, 78), V(0, 106), Hex("#B87940"), Hex("#6E4020")));
        p.Line(V(18, 86), V(110, 86), 2.5f, Hex("#5E3518"));
        p.Line(V(64, 80), V(64, 12), 6f, Hex("#6E4020"));
        // The sails begin at 68 and 60, on either side of a mast 6 wide centred on 64, so a thin
        // gap keeps the mast visible.
        p.FillPolygon(new[] { V(68, 16), V(108, 70), V(68, 70) }, Paint.Linear(V(68, 16), V(108, 70), Hex("#FFFFFF"), Hex("#D6DDE6")));
        p.FillPolygon(new[] { V(60, 26), V(60, 70), V(26, 70) }, Paint.Linear(V(60, 26), V(26, 70), Hex("#FFFFFF"), Hex("#C9D2DD")));
        p.FillPolygon(new[] { V(66, 12), V(84, 17), V(66, 22) }, Hex("#E0473A"));
    });

    // ---- plain UI shapes (white, to be tinted) --------------------------------------------------

    static Sprite RoundedPanel()
    {
        var s = new Sprite("RoundedPanel", Size, Size);
        new SpritePainter(s).FillRoundedRect(V(0, 0), V(Size, Size), 32, Color.white);
        // The border of 40 is wider than the corner radius of 32, so the round corners lie within
        // the margins that stay unstretched when the panel is resized.
        s.border = new Vector4(40, 40, 40, 40);
        return s;
    }

    static Sprite Circle()
    {
        var s = new Sprite("Circle", Size, Size);
        // The radius stops half a pixel short of the image's edge.
        new SpritePainter(s).FillCircle(V(64, 64), 63.5f, Color.white);
        return s;
    }

    static Sprite Ring()
    {
        var s = new Sprite("Ring", Size, Size);
        // Has the same outer radius as Circle, so the two line up when laid over each other; the
        // band is 17.5 wide.
        new SpritePainter(s).FillRing(V(64, 64), 46, 63.5f, Color.white);
        return s;
    }

    static Sprite Bar()
    {
        // The one sprite here that is not square. A radius of 16 is half its height, which makes
        // the ends full half circles.
        var s = new Sprite("Bar", Size, 32);
        new SpritePainter(s).FillRoundedRect(V(0, 0), V(Size, 32), 16, Color.white);
        // Protects the two round ends and leaves the middle to stretch sideways; there is no
        // margin above or below.
        s.border = new Vector4(16, 0, 16, 0);
        return s;
    }
}
