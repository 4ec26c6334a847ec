/// <summary>The settings panel's white glyphs (gear, speaker, note, buzzing phone, steps), painted once per run and
/// an "off" form of each with a stroke through it.</summary>
public static class SettingsIcons
{
    /// <summary>
    /// The coordinates in the painters below are absolute on this 96 by 96 canvas, with the middle
    /// at 48, so changing the size alone does not scale the glyphs.
    /// </summary>
    const int Size = 96;
    static readonly Color Ink = Color.white;
    static readonly Color Off = new(1f, 0.45f, 0.4f, 1f);
    /// <summary>
    /// Finished sprites by name, read and written only under its own lock in Get; callers asking
    /// for the same name share one instance.
    /// </summary>
    static readonly Dictionary<string, Sprite> made = new();

    static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Gear => Get("Gear", p =>
    {
        var c = V(48, 48);
        // Eight teeth: short trapezoids standing out of the rim, all round the centre.
        Span<Vector2> tooth = stackalloc Vector2[4];
        // The one stack buffer is refilled for each tooth, since a stackalloc inside the loop
        // would hold its memory until the painter returns.
        for (int k = 0; k < 8; k++)
        {
            // Steps of 45 degrees: k = 2 gives along (0, 1) and across (-1, 0), a tooth 18 wide at
            // radius 24 and 12 wide at radius 40.
            float a = k * MathF.PI / 4f;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X);
            tooth[0] = c + along * 24f - across * 9f;
            tooth[1] = c + along * 40f - across * 6f;
            tooth[2] = c + along * 40f + across * 6f;
            tooth[3] = c + along * 24f + across * 9f;
            p.FillPolygon(tooth, Ink);
        }
        // The teeth start at radius 24, inside the ring's 30, so no gap opens between them and the
        // rim.
        p.FillRing(c, 11, 30, Ink);
    });

    /// <summary>
    /// The name must differ by state because the cache looks at nothing else; with one shared name,
    /// the state asked for first would be returned for both.
    /// </summary>
    public static Sprite Speaker(bool on) => Get(on ? "SpeakerOn" : "SpeakerOff", p =>
    {
        p.FillRoundedRect(V(14, 36), V(18, 24), 3, Ink);
        p.FillPolygon(new[] { V(28, 36), V(52, 16), V(52, 80), V(28, 60) }, Ink);
        if (on)
        {
            p.StrokePolyline(Arc(V(52, 48), 16, -50, 50), 6, Ink);
            p.StrokePolyline(Arc(V(52, 48), 30, -50, 50), 6, Ink);
        }
        else Cross(p);
    });

    public static Sprite Note(bool on) => Get(on ? "NoteOn" : "NoteOff", p =>
    {
        p.FillEllipse(V(30, 70), V(13, 10), Ink, -20);
        p.FillEllipse(V(66, 62), V(13, 10), Ink, -20);
        p.FillRoundedRect(V(38, 18), V(7, 52), 2, Ink);
        p.FillRoundedRect(V(74, 12), V(7, 50), 2, Ink);
        p.FillPolygon(new[] { V(38, 18), V(81, 10), V(81, 24), V(38, 32) }, Ink);
        if (!on) Cross(p);
    });

    public static Sprite Vibrate(bool on) => Get(on ? "VibrateOn" : "VibrateOff", p =>
    {
        p.StrokeRoundedRect(V(32, 14), V(32, 68), 6, 6, Ink);
        p.FillCircle(V(48, 72), 3, Ink);
        if (on)
        {
            foreach (float x in new[] { 20f, 76f })
                p.StrokePolyline(new[] { V(x, 30), V(x - 5, 40), V(x + 5, 50), V(x - 5, 60), V(x, 68) }, 4, Ink);
        }
        else Cross(p);
    });

    public static Sprite Steps(bool on) => Get(on ? "StepsOn" : "StepsOff", p =>
    {
        p.FillEllipse(V(34, 60), V(10, 17), Ink, -12);
        p.FillEllipse(V(36, 84), V(8, 6), Ink, -12);
        p.FillEllipse(V(62, 34), V(10, 17), Ink, 12);
        p.FillEllipse(V(60, 58), V(8, 6), Ink, 12);
        if (!on) Cross(p);
    });

    static void Cross(SpritePainter p) => p.Line(V(14, 84), V(84, 12), 8, Off);

    static Vector2[] Arc(Vector2 c, float r, float fromDeg, float toDeg)
    {
        var pts = new Vector2[9];
        for (int i = 0; i < pts.Length; i++)
        {
            // Nine points make eight equal steps with both ends included: from -50 to 50, i = 4
            // gives 0 degrees.
            float a = (fromDeg + (toDeg - fromDeg) * i / (pts.Length - 1)) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static Sprite Get(string name, Action<SpritePainter> paint)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var s)) return s;
            s = new Sprite(name, Size, Size);
            var painter = new SpritePainter(s);
            paint(painter);
            painter.Outline(new Color(0, 0, 0, 0.6f), 2f);
            // Stored only once painted, so if painting throws, nothing is kept and the next
            // request tries again.
            made[name] = s;
            return s;
        }
    }
}
