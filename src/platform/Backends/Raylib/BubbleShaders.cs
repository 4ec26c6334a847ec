namespace Lifebubble.Platform;

/// <summary>GLSL 330 sources of the ground, which is alive inside the life bubbles and withered outside them, and
/// of the bubble dome, a glassy shell that glows at its rim. Both read the global bubble arrays.</summary>
internal static class BubbleShaders
{
    /// <summary>How many bubbles the shaders can hold; the worlds use twelve.</summary>
    public const int MaxBubbles = 64;

    /// <summary>The lit vertex stage plus the height of the vertex in the mesh, which the dome's rim band needs.</summary>
    public static readonly string DomeVertex = Shaders.LitVertex
        .Replace("out vec3 fragWorld;", "out vec3 fragWorld;\n        out float fragHeight;")
        .Replace("fragWorld = world.xyz;", "fragWorld = world.xyz;\n            fragHeight = vertexPosition.y;");

    const string Common = """
        #version 330
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 cameraPosition;
        uniform vec2 fogLine;       // the fog at a distance d is d * x + y (both 0 with the fog off)
        out vec4 finalColor;

        vec3 sunlit(vec3 albedo, vec3 n)
        {
            float ndl = dot(n, -sunDirection);
            float diffuse = max(ndl, 0.0) * 0.8 + (ndl * 0.5 + 0.5) * 0.2;
            return albedo * (ambientColor + sunColor * diffuse);
        }

        vec3 fogged(vec3 c, vec3 world)
        {
            // Every pixel of the ground runs this: one multiply-add instead of a division.
            float f = clamp(length(world - cameraPosition) * fogLine.x + fogLine.y, 0.0, 1.0);
            return mix(c, fogColor, f);
        }

        in float fragFog;
        """;

    /// <summary>Noise shared by the field pass and the ground.</summary>
    const string Noise = """

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        """;

    /// <summary>Everything about the ground that depends only on where a point is and on the bubbles: how alive it
    /// is, the bright band at the edge, and the two noises of the grass and the dry land. Drawn into a texture over
    /// the ground's extent when a bubble changes, so the ground's pixels read it with one lookup instead of running
    /// the loop over every bubble and four noises each.</summary>
    public static readonly string FieldFragment = $$"""
        #version 330
        uniform vec4 fieldRect;     // min x, min z, size x, size z (drawing space)
        uniform vec2 fieldPixels;
        uniform vec4 _GLOBALBubblePositions[{{MaxBubbles}}];
        uniform float _GLOBALBubbleRadiuses[{{MaxBubbles}}];
        uniform int bubbleCount;
        out vec4 finalColor;
        {{Noise}}
        void main()
        {
            vec2 xz = fieldRect.xy + gl_FragCoord.xy / fieldPixels * fieldRect.zw;
            // A little wobble so the edge of the green reads as grown, not drawn with a compass.
            float wobble = (noise(xz * 0.7) - 0.5) * 0.6;
            float alive = 0.0, band = 0.0;
            for (int i = 0; i < bubbleCount; i++)
            {
                float r = _GLOBALBubbleRadiuses[i];
                if (r <= 0.0) continue;
                float d = distance(xz, _GLOBALBubblePositions[i].xz) + wobble;
                alive = max(alive, 1.0 - smoothstep(r - 1.0, r + 0.5, d));
                band = max(band, smoothstep(r - 2.5, r - 0.4, d) * (1.0 - smoothstep(r - 0.4, r + 0.4, d)));
            }
            finalColor = vec4(alive, band, noise(xz * 0.35), noise(xz * 0.5 + 17.0));
        }
        """;

    /// <summary>The ground: withered land everywhere, and inside the bubbles the living grass with its flowers.</summary>
    public static readonly string GroundFragment = Ground(living: true);

    /// <summary>The same ground where no bubble reaches, which is withered for sure: the living part left out gives the
    /// same pixels there. A software rasteriser runs both sides of every branch for every pixel, so the living part
    /// costs the dead land as much as the grass unless the dead land is drawn without it.</summary>
    public static readonly string GroundDeadFragment = Ground(living: false);

    static string Ground(bool living) => Common + $$"""

        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        in vec3 fragLight;
        uniform sampler2D bubbleField;
        uniform vec4 fieldScale;    // texture coordinates from x, z: offset in xy, scale in zw
        {{Noise}}
        void main()
        {
            vec2 xz = fragWorld.xz;
            // The field has one level: asking for it saves the sampler its level-of-detail sums.
            vec4 field = textureLod(bubbleField, xz * fieldScale.zw + fieldScale.xy, 0.0);
            float alive = field.r, band = field.g;

            vec3 base = fragColor.rgb;
            float lum = dot(base, vec3(0.299, 0.587, 0.114));
            vec3 dead = mix(vec3(lum * 0.8), vec3(0.52, 0.44, 0.33), 0.7);
            dead *= 0.86 + 0.2 * field.a;
            vec3 albedo = dead;
            {{(living ? Living : "")}}
            // The island's grass is flat, so its light, worked out per corner, is the same in every pixel.
            finalColor = vec4(fogged(albedo * fragLight, fragWorld), fragColor.a);
        }
        """;

    /// <summary>The living ground: lush colour, the bright band at the edge and flower speckles.</summary>
    const string Living = """

            vec2 g = xz * 1.6;
            // Derivatives outside the branches, where every pixel of a quad still runs.
            float fw = max(fwidth(g.x), fwidth(g.y));
            if (alive > 0.0)
            {
                vec3 lush = clamp(mix(vec3(lum), base, 1.25) * (0.84 + 0.2 * field.b), 0.0, 1.0);
                lush += vec3(0.05, 0.08, 0.03) * band;
                albedo = mix(dead, lush, alive);

                // Flower speckles, one chance per cell, only where the ground is alive; they fade out where a cell
                // shrinks below a few pixels.
                vec2 cell = floor(g);
                float pick = hash(cell);
                if (pick < 0.24 && alive > 0.55)
                {
                    vec2 at = cell + 0.2 + 0.6 * vec2(hash(cell + 7.1), hash(cell + 3.7));
                    float dist = length(g - at);
                    float petal = 1.0 - smoothstep(0.13 - fw, 0.13 + fw, dist);
                    petal *= 1.0 - smoothstep(0.08, 0.3, fw);
                    float k = hash(cell + 11.3);
                    vec3 flower = k < 0.3 ? vec3(1.0, 0.98, 0.92) : k < 0.6 ? vec3(1.0, 0.84, 0.22) : k < 0.85 ? vec3(1.0, 0.55, 0.74) : vec3(0.74, 0.64, 1.0);
                    albedo = mix(albedo, flower, petal * smoothstep(0.55, 0.95, alive));
                }
            }
""";

    /// <summary>How far past its radius a bubble changes the ground: the green's soft edge, the band and the wobble
    /// (the green ends 0.8 past the radius), with room for the field's texels.</summary>
    public const float GroundReach = 1.5f;

    /// <summary>The field pass's vertex stage: a quad given in pixels of the field texture.</summary>
    public const string FieldVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Below this much rim and foot glow a dome's pixels fade out, and triangles below it at every corner
    /// are not drawn at all (see DomeCulling): most of a shell is a wash of a percent or two over much of the
    /// screen, which costs a software rasteriser more than the rest of the domes.</summary>
    public const float DomeCut = 0.03f;

    /// <summary>How much a point of the shell glows beyond its faint base: the rim where the shell is seen edge on,
    /// and a brighter band where it meets the ground, which draws the ring all the way round.</summary>
    const string DomeGlow = """

        float domeGlow(vec3 n, vec3 v, float height)
        {
            // Either side of the shell: the far wall is seen from inside.
            float edge = 1.0 - abs(dot(n, v));
            edge *= edge;
            float fresnel = edge * edge;
            float foot = 1.0 - smoothstep(0.0, 0.14, height);
            return 0.75 * fresnel + 0.8 * foot;
        }
        """;

    public static readonly string DomeFragment = Common + DomeGlow + $$"""

        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        in float fragHeight;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(cameraPosition - fragWorld);
            float edge = 1.0 - abs(dot(n, v));
            edge *= edge;
            float fresnel = edge * edge;
            float foot = 1.0 - smoothstep(0.0, 0.14, fragHeight);
            float rim = domeGlow(n, v, fragHeight);
            float glow = clamp(0.04 + rim, 0.0, 1.0) * smoothstep({{F(DomeCut)}}, {{F(2 * DomeCut)}}, rim);
            vec3 c = mix(fragColor.rgb, vec3(1.0), 0.35 * fresnel + 0.45 * foot);
            c *= 0.85 + 0.3 * max(dot(n, -sunDirection), 0.0);
            finalColor = vec4(mix(c, fogColor, fragFog), fragColor.a * glow);
        }
        """;

    static string F(float f) => f.ToString("0.0####", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How far a bubble may move (metres) before the field is drawn again while it moves: the field lags a
    /// walking player's bubble by at most this, a sixth of its edge's soft fade, and is drawn every few frames
    /// instead of every frame.</summary>
    public const float FieldSlack = 0.25f;

    /// <summary>Whether a field drawn for <paramref name="drawnPositions"/> must be drawn again for the bubbles as
    /// they are now. While they move it may trail them by <see cref="FieldSlack"/>; once they stand still (the same
    /// as last frame) it catches up exactly, so a resting bubble's green sits exactly where it is.</summary>
    public static bool FieldNeedsDrawing(ReadOnlySpan<Vector4> drawnPositions, ReadOnlySpan<float> drawnRadiuses,
        ReadOnlySpan<Vector4> positions, ReadOnlySpan<float> radiuses, ReadOnlySpan<Vector4> lastFramePositions,
        ReadOnlySpan<float> lastFrameRadiuses, int count)
    {
        bool still = positions[..count].SequenceEqual(lastFramePositions[..count]) && radiuses[..count].SequenceEqual(lastFrameRadiuses[..count]);
        for (int i = 0; i < count; i++)
        {
            if (drawnPositions[i] == positions[i] && drawnRadiuses[i] == radiuses[i]) continue;
            if (still) return true;
            if (Vector4.DistanceSquared(drawnPositions[i], positions[i]) > FieldSlack * FieldSlack
                || MathF.Abs(drawnRadiuses[i] - radiuses[i]) > FieldSlack * 0.2f) return true;
        }
        return false;
    }

    /// <summary>Copies the published bubbles into the shader's arrays: positions into drawing space (z mirrored),
    /// radii that are not positive numbers as 0. Returns how many went in; the rest do not fit.</summary>
    public static int Pack(ReadOnlySpan<Vector4> positions, ReadOnlySpan<float> radiuses, Vector4[] packedPositions, float[] packedRadiuses)
    {
        int n = Math.Min(Math.Min(positions.Length, radiuses.Length), Math.Min(packedPositions.Length, packedRadiuses.Length));
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            packedPositions[i] = new Vector4(p.X, p.Y, -p.Z, 0f);
            float r = radiuses[i];
            packedRadiuses[i] = float.IsFinite(r) && r > 0f ? r : 0f;
        }
        return n;
    }
}
