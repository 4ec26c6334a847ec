using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>The ground and dome passes: ground batches are drawn with the bubble-reading ground shader in the
/// opaque pass, dome batches are held back and drawn glassy once everything solid is down.</summary>
internal sealed unsafe partial class RaylibBackend
{
    struct SceneLocations
    {
        public int viewProj, sun, sunColor, ambient, fogColor, fogRange, fogOn, fogLine, camera, positions, radiuses, count, fieldRect, fieldScale, fieldPixels, field, unlit, seeThrough, nearFade;
    }

    // The field texture's texels per side: 512 over the island is about 12 cm a texel, finer than its softest edge.
    const int FieldSize = 512;

    Shader groundShader, groundDeadShader, domeShader, fieldShader;
    bool groundValid, groundDeadValid, domeValid, fieldValid;
    SceneLocations groundLocs, groundDeadLocs, domeLocs, fieldLocs;
    /// <summary>One of the two field textures and the bubbles it shows; it is drawn again only where they changed.</summary>
    sealed class Field
    {
        public RenderTexture2D target;
        public readonly Vector4[] positions = new Vector4[BubbleShaders.MaxBubbles];
        public readonly float[] radiuses = new float[BubbleShaders.MaxBubbles];
        public int count = -1;
        public Vector4 rect;
    }

    // Two textures in turn: the one drawn this frame is read from the next frame on, so the ground never waits for
    // the field it was just drawn into (a frame behind is 8 cm at a run, under a texel).
    readonly Field[] fields = { new(), new() };
    int frontField;
    Field? groundField;
    readonly Vector4[] packedPositions = new Vector4[BubbleShaders.MaxBubbles];
    readonly float[] packedRadiuses = new float[BubbleShaders.MaxBubbles];
    // The bubbles as they were last frame: once they stop moving, the field catches up exactly.
    readonly Vector4[] lastPositions = new Vector4[BubbleShaders.MaxBubbles];
    readonly float[] lastRadiuses = new float[BubbleShaders.MaxBubbles];
    bool warnedTooManyBubbles;

    /// <summary>How many times the field texture was drawn (it should be rare once the bubbles stand still).</summary>
    public int FieldUpdates { get; private set; }

    void LoadBubbleShaders()
    {
        groundShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, BubbleShaders.GroundFragment);
        groundValid = groundShader.Id != 0 && groundShader.Id != Rlgl.GetShaderIdDefault();
        if (groundValid) groundLocs = Locate(groundShader);
        else Log.Error("The ground shader did not compile; the island is drawn without its bubbles.");
        groundDeadShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, BubbleShaders.GroundDeadFragment);
        groundDeadValid = groundDeadShader.Id != 0 && groundDeadShader.Id != Rlgl.GetShaderIdDefault();
        if (groundDeadValid) groundDeadLocs = Locate(groundDeadShader);
        else Log.Warning("The withered ground's shader did not compile; the whole ground takes the living one.");

        fieldShader = Raylib.LoadShaderFromMemory(BubbleShaders.FieldVertex, BubbleShaders.FieldFragment);
        fieldValid = groundValid && fieldShader.Id != 0 && fieldShader.Id != Rlgl.GetShaderIdDefault();
        if (fieldValid)
        {
            fieldLocs = Locate(fieldShader);
            foreach (var f in fields)
            {
                f.target = Raylib.LoadRenderTexture(FieldSize, FieldSize);
                fieldValid &= f.target.Id != 0 && f.target.Texture.Id != 0;
                if (!fieldValid) break;
                Raylib.SetTextureFilter(f.target.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(f.target.Texture, TextureWrap.Clamp);
            }
        }
        if (!fieldValid && groundValid)
        {
            Log.Error("The bubble field could not be made; the island is drawn without its bubbles.");
            groundValid = false;
        }

        domeShader = Raylib.LoadShaderFromMemory(BubbleShaders.DomeVertex, BubbleShaders.DomeFragment);
        domeValid = domeShader.Id != 0 && domeShader.Id != Rlgl.GetShaderIdDefault();
        if (domeValid) domeLocs = Locate(domeShader);
        else Log.Error("The dome shader did not compile; bubble domes are not drawn.");
    }

    void UnloadBubbleShaders()
    {
        if (groundValid) Raylib.UnloadShader(groundShader);
        if (groundDeadValid) Raylib.UnloadShader(groundDeadShader);
        if (domeValid) Raylib.UnloadShader(domeShader);
        if (fieldShader.Id != 0 && fieldShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(fieldShader);
        foreach (var f in fields)
            if (f.target.Id != 0) { Raylib.UnloadRenderTexture(f.target); f.target = default; }
        groundValid = groundDeadValid = domeValid = fieldValid = false;
    }

    static SceneLocations Locate(Shader s)
    {
        int Array(string name)
        {
            int loc = Raylib.GetShaderLocation(s, name);
            return loc >= 0 ? loc : Raylib.GetShaderLocation(s, name + "[0]");
        }
        return new SceneLocations
        {
            viewProj = Raylib.GetShaderLocation(s, "viewProj"),
            sun = Raylib.GetShaderLocation(s, "sunDirection"),
            sunColor = Raylib.GetShaderLocation(s, "sunColor"),
            ambient = Raylib.GetShaderLocation(s, "ambientColor"),
            fogColor = Raylib.GetShaderLocation(s, "fogColor"),
            fogRange = Raylib.GetShaderLocation(s, "fogRange"),
            fogOn = Raylib.GetShaderLocation(s, "fogOn"),
            fogLine = Raylib.GetShaderLocation(s, "fogLine"),
            camera = Raylib.GetShaderLocation(s, "cameraPosition"),
            positions = Array(ShaderGlobals.BubblePositions),
            radiuses = Array(ShaderGlobals.BubbleRadiuses),
            count = Raylib.GetShaderLocation(s, "bubbleCount"),
            fieldRect = Raylib.GetShaderLocation(s, "fieldRect"),
            fieldScale = Raylib.GetShaderLocation(s, "fieldScale"),
            fieldPixels = Raylib.GetShaderLocation(s, "fieldPixels"),
            field = Raylib.GetShaderLocation(s, "bubbleField"),
            unlit = Raylib.GetShaderLocation(s, "unlit"),
            seeThrough = Raylib.GetShaderLocation(s, "seeThrough"),
            nearFade = Raylib.GetShaderLocation(s, "nearFade"),
        };
    }

    /// <summary>The ground batches, after the solid objects so the objects hide ground pixels before they are shaded.
    /// Where no bubble of the field reaches, the ground is drawn with the withered shader (see <see cref="GroundSplit"/>).</summary>
    void DrawGroundBatches(Camera camera, float aspect)
    {
        var batches = world.Batches;
        bool any = false;
        for (int i = 0; i < batches.Count; i++) any |= batches[i].kind == ShaderKind.Ground;
        if (!any) return;
        if (!groundValid)
        {
            // Without its shader the ground is still drawn, plainly lit.
            Rlgl.EnableShader(lit.Id);
            SetFloat(locUnlit, 0f);
            DrawGround(null);
            return;
        }
        var field = groundField ?? fields[frontField];
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        bool split = groundDeadValid && field.count >= 0 && groundSplit.Plan(field.positions, field.radiuses, field.count, Mirror.ViewProjection(camera, aspect), groundLow, groundHigh, width, height);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(field.target.Texture.Id);
        SetGroundUniforms(groundShader, groundLocs, camera, aspect, field);
        if (!split) DrawGround(null);
        else
        {
            Rlgl.EnableScissorTest();
            var living = groundSplit.Living;
            for (int i = 0; i < living.Count; i++) DrawGround(living[i]);
            var dead = groundSplit.Dead;
            if (dead.Count > 0) SetGroundUniforms(groundDeadShader, groundDeadLocs, camera, aspect, field);
            for (int i = 0; i < dead.Count; i++) DrawGround(dead[i]);
            Rlgl.DisableScissorTest();
        }
        Rlgl.DisableTexture();
    }

    readonly GroundSplit groundSplit = new();
    // The ground's height range this frame, from its batches.
    float groundLow, groundHigh;

    void SetGroundUniforms(Shader shader, in SceneLocations locs, Camera camera, float aspect, Field field)
    {
        SetSceneUniforms(shader, locs, camera, aspect);
        var r = field.rect;
        Raylib.SetShaderValue(shader, locs.fieldScale, new Vector4(-r.X / r.Z, -r.Y / r.W, 1f / r.Z, 1f / r.W), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locs.field, 0, ShaderUniformDataType.Int);
    }

    /// <summary>Every ground batch, within a scissor box when one is given.</summary>
    void DrawGround(PixelBox? box)
    {
        if (box is { } b) Rlgl.Scissor(b.X, b.Y, b.Width, b.Height);
        var batches = world.Batches;
        for (int i = 0, offset = 0; i < batches.Count; offset += batches[i].count, i++)
            if (batches[i].kind == ShaderKind.Ground) Draw(batches[i].mesh, offset, batches[i].count);
    }

    /// <summary>Draws the bubble field again when the ground's extent or a bubble changed since it was drawn.
    /// Runs before the frame is cleared, outside the world's passes.</summary>
    void UpdateBubbleField()
    {
        groundField = null;
        if (!groundValid || !GroundExtent(out var rect)) return;
        var positions = ShaderGlobals.GetGlobalVectorArray(ShaderGlobals.BubblePositions);
        var radiuses = ShaderGlobals.GetGlobalFloatArray(ShaderGlobals.BubbleRadiuses);
        int n = BubbleShaders.Pack(positions, radiuses, packedPositions, packedRadiuses);
        if (!warnedTooManyBubbles && Math.Min(positions.Length, radiuses.Length) > n)
        {
            warnedTooManyBubbles = true;
            Log.Warning($"{Math.Min(positions.Length, radiuses.Length)} life bubbles published; the ground shows the first {n}.");
        }
        var front = fields[frontField];
        var back = fields[1 - frontField];
        bool redraw = front.count < 0 || n != front.count || rect != front.rect
            || BubbleShaders.FieldNeedsDrawing(front.positions, front.radiuses, packedPositions, packedRadiuses, lastPositions, lastRadiuses, n);
        packedPositions.AsSpan(0, n).CopyTo(lastPositions);
        packedRadiuses.AsSpan(0, n).CopyTo(lastRadiuses);
        // The newest field is close enough: read it and draw nothing.
        if (!redraw) { groundField = front; return; }
        // The very first frame has nothing older to read: both are drawn and the front is read at once.
        if (front.count < 0) DrawField(front, n, rect);
        // The older one is brought up to now and read from the next frame on; this frame reads the newest
        // finished one, so the ground never waits for the field it was just drawn into.
        DrawField(back, n, rect);
        groundField = front;
        frontField = 1 - frontField;
    }

    /// <summary>Brings one field texture to the bubbles as they are now; false when it already showed them.</summary>
    bool DrawField(Field field, int n, Vector4 rect)
    {
        // Only the squares round the bubbles that moved or grew (where they were and where they are) are drawn
        // again; a new extent or a new number of bubbles draws it all.
        bool whole = n != field.count || rect != field.rect;
        var dirtyMin = new Vector2(float.MaxValue);
        var dirtyMax = new Vector2(float.MinValue);
        if (!whole)
            for (int i = 0; i < n; i++)
            {
                if (packedPositions[i] == field.positions[i] && packedRadiuses[i] == field.radiuses[i]) continue;
                Reach(field.positions[i], field.radiuses[i], ref dirtyMin, ref dirtyMax);
                Reach(packedPositions[i], packedRadiuses[i], ref dirtyMin, ref dirtyMax);
            }
        if (!whole && dirtyMin.X > dirtyMax.X) return false;
        field.count = n;
        field.rect = rect;
        packedPositions.AsSpan(0, n).CopyTo(field.positions);
        packedRadiuses.AsSpan(0, n).CopyTo(field.radiuses);
        FieldUpdates++;
        int x0 = 0, y0 = 0, x1 = FieldSize, y1 = FieldSize;
        if (!whole)
        {
            float toTexel = FieldSize / rect.Z, toTexelY = FieldSize / rect.W;
            x0 = Math.Clamp((int)MathF.Floor((dirtyMin.X - rect.X) * toTexel), 0, FieldSize);
            x1 = Math.Clamp((int)MathF.Ceiling((dirtyMax.X - rect.X) * toTexel), 0, FieldSize);
            y0 = Math.Clamp((int)MathF.Floor((dirtyMin.Y - rect.Y) * toTexelY), 0, FieldSize);
            y1 = Math.Clamp((int)MathF.Ceiling((dirtyMax.Y - rect.Y) * toTexelY), 0, FieldSize);
            if (x1 <= x0 || y1 <= y0) return true;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(field.target);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Raylib.SetShaderValue(fieldShader, fieldLocs.fieldRect, rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(fieldShader, fieldLocs.fieldPixels, new Vector2(FieldSize, FieldSize), ShaderUniformDataType.Vec2);
        if (n > 0)
        {
            Raylib.SetShaderValueV(fieldShader, fieldLocs.positions, packedPositions, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(fieldShader, fieldLocs.radiuses, packedRadiuses, ShaderUniformDataType.Float, n);
        }
        Raylib.SetShaderValue(fieldShader, fieldLocs.count, n, ShaderUniformDataType.Int);
        Raylib.BeginShaderMode(fieldShader);
        // Scissor in the framebuffer's own pixels (bottom-left), the same as the shader's gl_FragCoord.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, FieldSize);
        Rlgl.Vertex2f(FieldSize, FieldSize);
        Rlgl.Vertex2f(FieldSize, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>Grows a box (drawing-space x, z) by the reach of one bubble's green and band, wobble included.</summary>
    static void Reach(Vector4 position, float radius, ref Vector2 min, ref Vector2 max)
    {
        float r = radius + BubbleShaders.GroundReach;
        min = Vector2.Min(min, new Vector2(position.X - r, position.Z - r));
        max = Vector2.Max(max, new Vector2(position.X + r, position.Z + r));
    }

    /// <summary>The ground's extent in drawing space (min x, min z, size x, size z), from the ground renderers.</summary>
    bool GroundExtent(out Vector4 rect)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float low = float.MaxValue, high = float.MinValue;
        var all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.mesh == null || r.DrawMaterial.shader != ShaderKind.Ground || r.mesh.vertexCount == 0) continue;
            r.WorldBounds(out var centre, out var extents);
            // Drawing space mirrors z.
            min = Vector2.Min(min, new Vector2(centre.X - extents.X, -centre.Z - extents.Z));
            max = Vector2.Max(max, new Vector2(centre.X + extents.X, -centre.Z + extents.Z));
            low = MathF.Min(low, centre.Y - extents.Y);
            high = MathF.Max(high, centre.Y + extents.Y);
        }
        if (min.X > max.X) { rect = default; return false; }
        groundLow = low;
        groundHigh = high;
        // A margin of a metre keeps the edge texels off the ground's edge.
        min -= Vector2.One;
        max += Vector2.One;
        rect = new Vector4(min.X, min.Y, MathF.Max(max.X - min.X, 0.01f), MathF.Max(max.Y - min.Y, 0.01f));
        return true;
    }

    /// <summary>Glassy domes, once everything solid is down.</summary>
    void DrawDomes(Camera camera, float aspect)
    {
        if (!domeValid) return;
        var batches = world.Batches;
        bool set = false;
        for (int i = 0, offset = 0; i < batches.Count; offset += batches[i].count, i++)
        {
            var b = batches[i];
            if (b.kind != ShaderKind.Dome) continue;
            if (!set)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                SetSceneUniforms(domeShader, domeLocs, camera, aspect);
                set = true;
            }
            DrawDomeBatch(b, offset, camera);
        }
        if (!set) return;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    ushort[] domeIndices = new ushort[4096];
    float[] domeGlow = new float[1024];
    int[] domeRuns = new int[64];

    /// <summary>Each dome of the batch with only the triangles of its shell that can show from here.</summary>
    void DrawDomeBatch(RenderBatch b, int offset, Camera camera)
    {
        var mesh = b.mesh;
        if (mesh.vertexCount > ushort.MaxValue) { Draw(mesh, offset, b.count); return; }
        var eye = camera.transform.position;
        if (domeRuns.Length < b.count + 1) domeRuns = new int[Math.Max(b.count + 1, domeRuns.Length * 2)];
        int written = 0;
        for (int k = 0; k < b.count; k++)
        {
            domeRuns[k] = written;
            written += DomeCulling.Keep(mesh, b.transforms[k], eye, ref domeIndices, written, ref domeGlow);
        }
        domeRuns[b.count] = written;
        var e = meshes.BindSubset(mesh, frame, domeIndices.AsSpan(0, written));
        if (e == null) return;
        for (int k = 0; k < b.count; k++)
        {
            int count = domeRuns[k + 1] - domeRuns[k];
            if (count == 0) continue;
            PointInstances(offset + k);
            Rlgl.DrawVertexArrayElementsInstanced(domeRuns[k], count, null, 1);
            drawCalls++;
            instances++;
            triangles += count / 3;
        }
    }

    void SetSceneUniforms(Shader s, in SceneLocations l, Camera camera, float aspect)
    {
        Rlgl.EnableShader(s.Id);
        Raylib.SetShaderValueMatrix(s, l.viewProj, Matrix4x4.Transpose(Mirror.ViewProjection(camera, aspect)));
        var sun = RenderSettings.sunDirection;
        sun = sun.LengthSquared() > 1e-10f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        Raylib.SetShaderValue(s, l.sun, Mirror.Point(sun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.sunColor, Rgb(RenderSettings.sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.ambient, Rgb(RenderSettings.ambientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.fogColor, Rgb(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.fogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, l.fogOn, RenderSettings.fog ? 1f : 0f, ShaderUniformDataType.Float);
        if (l.fogLine >= 0)
        {
            float start = RenderSettings.fogStartDistance, per = 1f / MathF.Max(RenderSettings.fogEndDistance - start, 0.001f);
            Raylib.SetShaderValue(s, l.fogLine, RenderSettings.fog ? new Vector2(per, -start * per) : Vector2.Zero, ShaderUniformDataType.Vec2);
        }
        Raylib.SetShaderValue(s, l.camera, Mirror.Point(camera.transform.position), ShaderUniformDataType.Vec3);
    }
}
