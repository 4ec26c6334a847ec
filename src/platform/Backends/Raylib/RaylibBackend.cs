using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;

namespace Lifebubble.Platform;

/// <summary>The window could not be opened (no display, no OpenGL 3.3, or the native library is missing).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A real window on Raylib: OpenGL 3.3 drawing with one instanced draw per mesh and shader,
/// screen texts in a system TTF font, and mouse, keyboard and gamepad input.</summary>
internal sealed unsafe partial class RaylibBackend : IPlatformBackend
{
    const int InitialInstanceCapacity = 4096;

    /// <summary>
    /// Static because Raylib keeps a single window per process. It is set once the window is ready
    /// and cleared in Dispose, so a refused window does not block a later attempt.
    /// </summary>
    static bool windowOpen;

    readonly RenderWorld world = new();
    readonly GpuMeshes meshes = new();
    readonly InputSnapshot snapshot = new();
    /// <summary>
    /// Uniform locations of the global arrays by name, with -1 kept for names the shader lacks, so
    /// a missing name is looked up only once.
    /// </summary>
    readonly Dictionary<string, int> globalLocations = new();
    Shader lit, seeThroughShader;
    /// <summary>
    /// Each flag guards its shader: without the lit one the world is skipped, without the
    /// see-through one those batches fall back to the lit shader.
    /// </summary>
    bool litValid, seeThroughValid;
    SceneLocations seeThroughLocs;
    int locViewProj, locSun, locSunColor, locAmbient, locFogColor, locFogRange, locFogOn, locCamera, locUnlit;
    uint instanceVbo;
    int instanceCapacity;
    /// <summary>
    /// CPU copy of the frame's instances: first the batches in world.Batches order, then the
    /// transparent objects. It only grows, so entries past the current total are left over from
    /// earlier frames and are not uploaded.
    /// </summary>
    InstanceData[] staging = new InstanceData[InitialInstanceCapacity];
    UiDrawing? ui;
    /// <summary>
    /// Stamped on meshes as they are drawn, and compared by the sweep to find idle ones.
    /// </summary>
    long frame;
    bool disposed;
    bool showOverlay;
    int drawCalls, instances;
    long triangles;

    public RaylibBackend(WindowOptions options)
    {
        if (windowOpen) throw new InvalidOperationException("Only one window can be open at a time.");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("Cannot open a window: no display (DISPLAY is not set). Run with --headless, or start Xvfb and set DISPLAY.");

        int width = options.Width > 0 ? options.Width : 1280;
        int height = options.Height > 0 ? options.Height : 720;
        // The glyphs are rasterised while the window opens.
        var glyphs = UiDrawing.StartAtlases();
        try
        {
            NativeLogs.Install();
            Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("LIFEBUBBLE_GL_TRACE") == "1" ? TraceLogLevel.All : TraceLogLevel.Warning);
            if (options.Sound) RaylibAudio.OpenInBackground();
            string title = string.IsNullOrEmpty(options.Title) ? "Lifebubble" : options.Title;
            var plain = options.Resizable ? ConfigFlags.ResizableWindow : 0;
            // LIFEBUBBLE_MSAA=1 keeps multisampling everywhere, 0 drops it everywhere.
            string? msaa = Environment.GetEnvironmentVariable("LIFEBUBBLE_MSAA");
            bool multisample = msaa == "1" || (msaa != "0" && !GlFinish.NoGpuDevice());
            Raylib.SetConfigFlags(multisample ? plain | ConfigFlags.Msaa4xHint : plain);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady())
            {
                // Some drivers have no multisampled visuals; try once more without.
                Log.Warning("Window with 4x multisampling failed; trying without.");
                Raylib.SetConfigFlags(plain);
                Raylib.InitWindow(width, height, title);
            }
            else if (multisample && msaa != "1" && GlFinish.IsSoftware(GlFinish.Renderer()))
            {
                // On a CPU rasteriser four samples a pixel cost about as much as the rest of the frame together
                // (every clear, depth test, blend and the resolve run four times) for edges a pixel wide.
                // A GPU device was there but the context is still a CPU one (a virtual display): open it again.
                Log.Info("Software OpenGL: drawing without multisampling.");
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(plain);
                Raylib.InitWindow(width, height, title);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowUnavailableException("Cannot open a window: the Raylib native library could not be loaded (" + e.Message + ").", e);
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("Cannot open a window: the display refused an OpenGL 3.3 context. Run with --headless.");
        windowOpen = true;
        NativeBindings.BindInBackground();
        XErrors.Install();

        // Esc opens the pause panel; only the window's close button quits.
        Raylib.SetExitKey(RlKey.Null);
        if (options.Fullscreen) ToggleFullscreen();
        StartTrace.Mark("window");
        LoadShader();
        LoadBubbleShaders();
        StartTrace.Mark("shaders");
        // Screen texts and the UI share the UI's glyph atlases.
        ui = new UiDrawing(glyphs);
        StartTrace.Mark("glyph atlases");
        InputEvents.Install((nint)Raylib.GetWindowHandle());
        Vibration.rumble = Rumble;
        Display.toggleFullscreen = Raylib.ToggleBorderlessWindowed;
        Display.setFrameCap = SetTargetFrameRate;
        for (int k = 0; k < keyMap.Length; k++)
            if (keyMap[k] != RlKey.Null) keyOf[(int)keyMap[k]] = (Key)k;
    }

    public bool IsHeadless => false;
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>The frame-time overlay (F3 toggles it).</summary>
    public bool ShowOverlay { get => showOverlay; set => showOverlay = value; }

    /// <summary>Caps the frame rate (0 = as fast as possible).</summary>
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    // --- window -----------------------------------------------------------------

    public void PollWindow(ref WindowState state)
    {
        if (WindowKeyPressed(RlKey.F11)) ToggleFullscreen();
        if (WindowKeyPressed(RlKey.F3)) showOverlay = !showOverlay;
        // A window destroyed from outside quits like a closed one.
        state.CloseRequested = Raylib.WindowShouldClose() || (XErrors.Installed && XErrors.Poll());
        state.Minimized = Raylib.IsWindowMinimized();
        state.Focused = Raylib.IsWindowFocused();
        state.Width = Raylib.GetScreenWidth();
        state.Height = Raylib.GetScreenHeight();
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Display.FullscreenToggled();
    }

    /// <summary>Run if the connection to the display breaks, just before the process ends: the last save, which
    /// must not need the window.</summary>
    public static Action? DisplayLost { get => XErrors.ConnectionLost; set => XErrors.ConnectionLost = value; }

    /// <summary>Rumbles the first gamepad, where its driver can.</summary>
    static void Rumble(float strength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        float s = Math.Clamp(strength, 0f, 1f);
        Raylib.SetGamepadVibration(0, s, s, seconds);
    }

    // The window's own keys and the game's input each read every key event once.
    readonly InputEvents.KeyReader windowKeys = new(), gameKeys = new();

    bool WindowKeyPressed(RlKey key)
    {
        if (!InputEvents.KeysInstalled) return Raylib.IsKeyPressed(key);
        windowKeys.Take((int)key, out bool wentDown, out _);
        return wentDown;
    }

    // --- input ------------------------------------------------------------------

    static readonly RlKey[] keyMap = BuildKeyMap();
    // Raylib key codes back to ours; raylib's codes stay below 512.
    static readonly Key[] keyOf = new Key[512];

    static RlKey[] BuildKeyMap()
    {
        // Indexed by the integer value of Key, which needs those values to run from 0 without
        // gaps. Slots not filled below stay RlKey.Null, the enum's zero, and readers skip them.
        var map = new RlKey[Enum.GetValues<Key>().Length];
        // The three loops add an index to the first member, so letters, digits and function keys
        // must be consecutive in both enums. For example, i = 2 maps the key two after Key.A to
        // RlKey.C.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = RlKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RlKey.F1 + i;
        map[(int)Key.UpArrow] = RlKey.Up;
        map[(int)Key.DownArrow] = RlKey.Down;
        map[(int)Key.LeftArrow] = RlKey.Left;
        map[(int)Key.RightArrow] = RlKey.Right;
        map[(int)Key.Space] = RlKey.Space;
        map[(int)Key.Escape] = RlKey.Escape;
        map[(int)Key.Enter] = RlKey.Enter;
        map[(int)Key.Tab] = RlKey.Tab;
        map[(int)Key.Backspace] = RlKey.Backspace;
        map[(int)Key.LeftShift] = RlKey.LeftShift;
        map[(int)Key.RightShift] = RlKey.RightShift;
        map[(int)Key.LeftControl] = RlKey.LeftControl;
        map[(int)Key.RightControl] = RlKey.RightControl;
        map[(int)Key.LeftAlt] = RlKey.LeftAlt;
        map[(int)Key.RightAlt] = RlKey.RightAlt;
        return map;
    }

    /// <summary>
    /// Pairs our buttons with Raylib's position-based names: the lower button of the right-hand
    /// group is A, the right one B.
    /// </summary>
    static readonly (GamepadButton ours, RlPad theirs)[] padMap =
    {
        (GamepadButton.A, RlPad.RightFaceDown), (GamepadButton.B, RlPad.RightFaceRight),
        (GamepadButton.X, RlPad.RightFaceLeft), (GamepadButton.Y, RlPad.RightFaceUp),
        (GamepadButton.Start, RlPad.MiddleRight), (GamepadButton.Back, RlPad.MiddleLeft),
    };

    public void SampleInput()
    {
        int h = Raylib.GetScreenHeight();
        var s = snapshot;
        s.Keys.Clear();
        s.Buttons.Clear();

        // The first touch wins over the mouse when there is one.
        Vector2 p;
        if (Raylib.GetTouchPointCount() > 0) { p = Raylib.GetTouchPosition(0); s.PointerHeld = true; }
        else { p = Raylib.GetMousePosition(); s.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left); }
        s.PointerPosition = Mirror.ScreenPoint(p, h);
        // What happened between the frames, so a click shorter than a frame still goes down and up.
        InputEvents.Take(out bool wentDown, out bool wentUp);
        s.PointerPressed = wentDown;
        s.PointerReleased = wentUp;
        s.ScrollDelta = Raylib.GetMouseWheelMove();

        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != RlKey.Null && Raylib.IsKeyDown(keyMap[i])) s.Keys.Add((Key)i);
        // What went down and up between the frames, so a tap shorter than a frame still counts.
        s.KeysPressed.Clear();
        s.KeysReleased.Clear();
        if (InputEvents.KeysInstalled)
        {
            for (int i = 1; i < keyMap.Length; i++)
            {
                if (keyMap[i] == RlKey.Null) continue;
                gameKeys.Take((int)keyMap[i], out bool keyDown, out bool keyUp);
                if (keyDown) s.KeysPressed.Add((Key)i);
                if (keyUp) s.KeysReleased.Add((Key)i);
            }
        }
        else
        {
            // Raylib queues presses (not releases), up to 16 a frame.
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
                if ((uint)code < (uint)keyOf.Length && keyOf[code] != Key.None && !s.KeysPressed.Contains(keyOf[code])) s.KeysPressed.Add(keyOf[code]);
        }

        s.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            s.StickX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            s.StickY = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            foreach (var (ours, theirs) in padMap)
                if (Raylib.IsGamepadButtonDown(0, theirs)) s.Buttons.Add(ours);
        }
        else s.StickX = s.StickY = 0;

        Input.Apply(s);
    }

    // --- drawing ----------------------------------------------------------------

    public void RenderFrame()
    {
        // Advanced before drawing, so meshes bound in this frame carry its number.
        frame++;
        Raylib.BeginDrawing();
        DrawScene();
        long t = FrameProfiler.Stamp();
        Raylib.EndDrawing();
        FrameProfiler.End(FramePhase.Present, t);
        // Sweeping every 120 frames with a limit of 600 idle frames frees a mesh 601 to 720 frames
        // after its last use. One last drawn in frame 120 is kept at 720, where the difference is
        // exactly 600, and freed at 840.
        if (frame % 120 == 0) meshes.Sweep(frame);
    }

    /// <summary>
    /// Draws everything but does not present it, so RenderFrame and TakeScreenshot can share it.
    /// Without a camera, or without the lit shader, the world is left out while the UI and texts
    /// are still drawn.
    /// </summary>
    void DrawScene()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var camera = Camera.main;
        var sky = camera != null ? camera.backgroundColor : RenderSettings.skyColor;
        // Reset here because the passes only add to them; the sums go to the profiler once the
        // texts are done.
        drawCalls = instances = 0;
        triangles = 0;
        long t = FrameProfiler.Stamp();
        // The ground's bubble field is drawn before the screen is touched.
        if (camera != null && litValid) UpdateBubbleField();
        EndPass(FramePhase.BubbleField, t);
        t = FrameProfiler.Stamp();
        Raylib.ClearBackground(ToRl(sky));
        EndPass(FramePhase.Clear, t);
        // The size test also protects the aspect ratio from a division by a zero height.
        if (camera != null && litValid && w > 0 && h > 0) DrawWorld(camera, (float)w / h);
        t = FrameProfiler.Stamp();
        ui?.Draw(w, h, camera);
        EndPass(FramePhase.UI, t);
        t = FrameProfiler.Stamp();
        DrawTexts(w, h);
        EndPass(FramePhase.Text, t);
        FrameProfiler.DrawCalls = drawCalls;
        FrameProfiler.Instances = instances;
        FrameProfiler.Triangles = triangles;
        FrameProfiler.UiBatches = ui?.Batches ?? 0;
        if (showOverlay && ui != null)
        {
            t = FrameProfiler.Stamp();
            ui.DrawOverlay(w, h);
            EndPass(FramePhase.Overlay, t);
        }
    }

    /// <summary>Closes a pass's timing; under --profile the GPU finishes the pass first, so its time is its own.</summary>
    static void EndPass(FramePhase phase, long start)
    {
        // Raylib may still hold queued vertices, so they are sent before waiting. Without
        // SyncPasses the time covers only the CPU's work of issuing the pass.
        if (FrameProfiler.SyncPasses)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish.Wait();
        }
        FrameProfiler.End(phase, start);
    }

    void DrawWorld(Camera camera, float aspect)
    {
        long t = FrameProfiler.Stamp();
        world.Build(camera, aspect, Raylib.GetScreenHeight());
        FrameProfiler.End(FramePhase.Cull, t);
        t = FrameProfiler.Stamp();
        int total = 0;
        var batches = world.Batches;
        for (int i = 0; i < batches.Count; i++) total += batches[i].count;
        total += world.Transparent.Count;
        if (total == 0) return;
        if (staging.Length < total) staging = new InstanceData[Math.Max(total, staging.Length * 2)];

        int n = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            for (int k = 0; k < b.count; k++)
                staging[n++] = new InstanceData { model = Mirror.Transform(b.transforms[k]), color = b.colors[k] };
        }
        var transparent = world.Transparent;
        for (int i = 0; i < transparent.Count; i++)
        {
            var r = transparent[i].renderer;
            var c = r.DrawMaterial.color;
            staging[n++] = new InstanceData { model = Mirror.Transform(r.transform.localToWorldMatrix), color = new Vector4(c.r, c.g, c.b, c.a) };
        }
        UploadInstances(n);
        FrameProfiler.End(FramePhase.Upload, t);

        t = FrameProfiler.Stamp();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(lit.Id);
        SetFrameUniforms(camera, aspect);
        groundInView = false;
        for (int i = 0; i < batches.Count; i++) groundInView |= batches[i].kind == ShaderKind.Ground;
        // Probed by setting Raylib's own comparison again.
        groundInView &= GlFinish.DepthLessOnly(false);

        int offset = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.kind == ShaderKind.Ground || b.kind == ShaderKind.Dome || b.seeThrough || UnderGround(b)) { offset += b.count; continue; }
            SetFloat(locUnlit, b.kind == ShaderKind.Unlit ? 1f : 0f);
            Draw(b.mesh, offset, b.count);
            offset += b.count;
        }
        DrawSeeThrough(camera, aspect);
        EndPass(FramePhase.OpaquePass, t);

        t = FrameProfiler.Stamp();
        DrawGroundBatches(camera, aspect);
        DrawUnderGround();
        EndPass(FramePhase.GroundPass, t);

        t = FrameProfiler.Stamp();
        DrawDomes(camera, aspect);
        EndPass(FramePhase.DomePass, t);

        t = FrameProfiler.Stamp();
        if (transparent.Count > 0)
        {
            Rlgl.EnableShader(lit.Id);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            SetFloat(locUnlit, 0f);
            // Neighbours in the far-to-near order that share a mesh go as one instanced draw: the order is kept.
            for (int i = 0; i < transparent.Count;)
            {
                var mesh = transparent[i].renderer.mesh!;
                int run = 1;
                while (i + run < transparent.Count && ReferenceEquals(transparent[i + run].renderer.mesh, mesh)) run++;
                Draw(mesh, offset, run);
                offset += run;
                i += run;
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        EndPass(FramePhase.TransparentPass, t);
    }

    /// <summary>Solid batches wholly below the ground (the sea round the island): drawn after it, the ground's pixels
    /// hide most of theirs before they are shaded.</summary>
    bool UnderGround(RenderBatch b) => groundInView && (b.kind == ShaderKind.Lit || b.kind == ShaderKind.Unlit) && b.top < groundLow;

    // Whether the under-ground batches wait for the ground this frame; only where the depth comparison can be set.
    bool groundInView;

    void DrawUnderGround()
    {
        if (!groundInView) return;
        var batches = world.Batches;
        // Drawn first they lost every tie of depth (where the beach runs under the sea), drawn last they still do.
        GlFinish.DepthLessOnly(true);
        Rlgl.EnableShader(lit.Id);
        for (int i = 0, offset = 0; i < batches.Count; offset += batches[i].count, i++)
        {
            var b = batches[i];
            if (b.seeThrough || !UnderGround(b)) continue;
            SetFloat(locUnlit, b.kind == ShaderKind.Unlit ? 1f : 0f);
            Draw(b.mesh, offset, b.count);
        }
        GlFinish.DepthLessOnly(false);
    }

    /// <summary>The solid objects in front of the camera's see-through target, dithered round the line of sight, and those
    /// close to the camera.</summary>
    void DrawSeeThrough(Camera camera, float aspect)
    {
        if (world.SeeThroughCount == 0) return;
        var batches = world.Batches;
        bool set = false;
        for (int i = 0, offset = 0; i < batches.Count; offset += batches[i].count, i++)
        {
            var b = batches[i];
            if (!b.seeThrough) continue;
            if (!set)
            {
                if (seeThroughValid)
                {
                    SetSceneUniforms(seeThroughShader, seeThroughLocs, camera, aspect);
                    Raylib.SetShaderValue(seeThroughShader, seeThroughLocs.unlit, 0f, ShaderUniformDataType.Float);
                    var p = Mirror.Point(world.SeeThroughPoint);
                    Raylib.SetShaderValue(seeThroughShader, seeThroughLocs.seeThrough, new Vector4(p, world.SeeThroughRadius), ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(seeThroughShader, seeThroughLocs.nearFade, new Vector2(world.NearFadeDistance, world.NearFadeFullDistance), ShaderUniformDataType.Vec2);
                }
                else
                {
                    Rlgl.EnableShader(lit.Id);
                    SetFloat(locUnlit, 0f);
                }
                set = true;
            }
            Draw(b.mesh, offset, b.count);
        }
        Rlgl.EnableShader(lit.Id);
    }

    /// <summary>
    /// Draws count instances of one mesh, starting at firstInstance in the shared buffer. A mesh
    /// that cannot be bound is skipped without being counted; the callers move their offset on
    /// regardless.
    /// </summary>
    void Draw(Mesh mesh, int firstInstance, int count)
    {
        var e = meshes.Bind(mesh, frame);
        if (e == null) return;
        // Must follow Bind: attribute pointers are stored in the vertex array that is bound at the
        // time.
        PointInstances(firstInstance);

        if (e.indexed) Rlgl.DrawVertexArrayElementsInstanced(0, e.count, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, e.count, count);
        drawCalls++;
        instances += count;
        // The count holds indices or plain vertices, three per triangle either way. It is widened
        // to long before multiplying, so large scenes do not overflow.
        triangles += (long)(e.count / 3) * count;
    }

    /// <summary>Points the instance attributes of the bound vertex array at the shared buffer from one instance on.</summary>
    void PointInstances(int firstInstance)
    {
        Rlgl.EnableVertexBuffer(instanceVbo);
        // An instance takes 80 bytes: four rows of 16, then the colour at 64. For firstInstance =
        // 3 the rows start at 240, 256, 272 and 288 and the colour at 304. Changing the fields of
        // InstanceData means changing these offsets as well.
        int stride = InstanceData.Size, start = firstInstance * stride;
        for (uint row = 0; row < 4; row++)
        {
            uint loc = (uint)Shaders.InstanceRow0 + row;
            Rlgl.SetVertexAttribute(loc, 4, 0x1406, false, stride, start + (int)row * 16);
            Rlgl.EnableVertexAttribute(loc);
            // A divisor of 1 steps the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(Shaders.InstanceColor, 4, 0x1406, false, stride, start + 64);
        Rlgl.EnableVertexAttribute(Shaders.InstanceColor);
        Rlgl.SetVertexAttributeDivisor(Shaders.InstanceColor, 1);
    }

    void UploadInstances(int count)
    {
        int bytes = count * InstanceData.Size;
        // The buffer is replaced only when too small, by at least double: the first upload makes
        // room for 4096, and one of 5000 then makes it 8192. Vertex arrays may still point at the
        // old buffer, which is why PointInstances points them anew before each draw.
        if (count > instanceCapacity)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            instanceCapacity = Math.Max(count, Math.Max(InitialInstanceCapacity, instanceCapacity * 2));
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceData.Size, true);
        }
        fixed (InstanceData* p = staging) Rlgl.UpdateVertexBuffer(instanceVbo, p, bytes, 0);
    }

    void SetFrameUniforms(Camera camera, float aspect)
    {
        // Raylib transposes on upload; ours are row-vector matrices, so hand it the transpose.
        Raylib.SetShaderValueMatrix(lit, locViewProj, Matrix4x4.Transpose(Mirror.ViewProjection(camera, aspect)));
        var sun = RenderSettings.sunDirection;
        // Normalising a zero vector would give NaN and spoil the lighting, so a direction shorter
        // than about 0.00001 becomes straight down.
        sun = sun.LengthSquared() > 1e-10f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        SetVec3(locSun, Mirror.Point(sun));
        SetVec3(locSunColor, Rgb(RenderSettings.sunColor));
        SetVec3(locAmbient, Rgb(RenderSettings.ambientColor));
        SetVec3(locFogColor, Rgb(RenderSettings.fogColor));
        Raylib.SetShaderValue(lit, locFogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), ShaderUniformDataType.Vec2);
        SetFloat(locFogOn, RenderSettings.fog ? 1f : 0f);
        SetVec3(locCamera, Mirror.Point(camera.transform.position));
        SetGlobals(lit);
    }

    /// <summary>Uploads the global arrays a shader declares (others it ignores).</summary>
    void SetGlobals(Shader shader)
    {
        foreach (var pair in ShaderGlobals.FloatArrays)
        {
            int loc = GlobalLocation(shader, pair.Key);
            // A location of -1 means the shader does not declare the array. Empty arrays are
            // skipped, which leaves the shader's earlier values in place.
            if (loc >= 0 && pair.Value.Length > 0) Raylib.SetShaderValueV(shader, loc, pair.Value, ShaderUniformDataType.Float, pair.Value.Length);
        }
        foreach (var pair in ShaderGlobals.VectorArrays)
        {
            int loc = GlobalLocation(shader, pair.Key);
            if (loc >= 0 && pair.Value.Length > 0) Raylib.SetShaderValueV(shader, loc, pair.Value, ShaderUniformDataType.Vec4, pair.Value.Length);
        }
    }

    /// <summary>
    /// The cache is keyed by name alone, so it is valid for a single shader; SetFrameUniforms
    /// passes only the lit one. Using it for a second shader needs the shader in the key.
    /// </summary>
    int GlobalLocation(Shader shader, string name)
    {
        if (!globalLocations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            globalLocations[name] = loc;
        }
        return loc;
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(lit, loc, v, ShaderUniformDataType.Vec3);
    void SetFloat(int loc, float v) => Raylib.SetShaderValue(lit, loc, v, ShaderUniformDataType.Float);
    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    static RlColor ToRl(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    /// <summary>
    /// NaN becomes 0 and values outside 0 to 1 are clamped: 0.5 gives 127.5 and rounds to 128,
    /// while 1.2 gives 306 and ends at 255.
    /// </summary>
    static byte Byte(float f) => (byte)Math.Clamp(MathF.Round((float.IsNaN(f) ? 0 : f) * 255f), 0, 255);

    void LoadShader()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // When compiling fails Raylib can hand back its default shader, so a non-zero id alone
        // does not prove success.
        litValid = lit.Id != 0 && lit.Id != Rlgl.GetShaderIdDefault();
        if (!litValid)
        {
            Log.Error("The lit shader did not compile; the world will not be drawn (screen texts still are).");
            // Returning here also leaves the see-through shader unloaded, which does no harm since
            // DrawWorld does not run without the lit one.
            return;
        }
        locViewProj = Raylib.GetShaderLocation(lit, "viewProj");
        locSun = Raylib.GetShaderLocation(lit, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locFogOn = Raylib.GetShaderLocation(lit, "fogOn");
        locCamera = Raylib.GetShaderLocation(lit, "cameraPosition");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        seeThroughShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitSeeThroughFragment);
        seeThroughValid = seeThroughShader.Id != 0 && seeThroughShader.Id != Rlgl.GetShaderIdDefault();
        if (seeThroughValid) seeThroughLocs = Locate(seeThroughShader);
        else Log.Warning("The see-through shader did not compile; objects in front of the player are drawn solid.");
    }

    // --- text -------------------------------------------------------------------

    /// <summary>Screen texts from the UI's glyph atlases, batched with each other (no per-text strings or marshalling).</summary>
    void DrawTexts(int w, int h)
    {
        var texts = ScreenText.All;
        if (texts.Count == 0 || ui == null) return;
        // Sends earlier vertices under their own state before the state for texts is set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var metrics = UIFont.Default;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            float size = t.PixelSize(h);
            float width = metrics.MeasureWidth(t.text, size);
            var at = t.ScreenPosition(w, h);
            // The alignment says which part of the line sits on the point: with x = 400 and a
            // width of 100, the line starts at 350 for Center, 300 for Right and 400 otherwise.
            // Rounding afterwards puts it on whole pixels.
            float x = t.alignment switch
            {
                TextAlignment.Center => at.X - width * 0.5f,
                TextAlignment.Right => at.X - width,
                _ => at.X,
            };
            // Window pixels run from the top, y down; the line is centred on its point.
            ui.DrawSpan(t.text, MathF.Round(x), MathF.Round(h - at.Y - size * 0.5f), size, size, t.color);
        }
        // The queued glyphs must go out while blending is set and culling is off; only then are
        // the texture and culling put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    // --- screenshot -------------------------------------------------------------

    /// <summary>Draws the current state again into the back buffer and reads it, which between frames is the last frame.</summary>
    public bool TakeScreenshot(string path)
    {
        try
        {
            // Creates the target folder first, so a path into a new folder works. File and path
            // errors of the kinds caught below end in a warning and false instead of an exception.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            DrawScene();
            // Pixels are read from the framebuffer, so vertices still queued would be missing from
            // the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = image.Width > 0 && Raylib.ExportImage(image, path);
            // The image lives in native memory that the garbage collector does not manage, so it
            // is freed whether or not the export worked.
            Raylib.UnloadImage(image);
            if (!ok) Log.Warning($"Screenshot {path} could not be written.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        ui?.Dispose();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        if (litValid) Raylib.UnloadShader(lit);
        if (seeThroughValid) Raylib.UnloadShader(seeThroughShader);
        UnloadBubbleShaders();
        RaylibAudio.Close();
        Vibration.rumble = null;
        Display.toggleFullscreen = null;
        Display.setFrameCap = null;
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
