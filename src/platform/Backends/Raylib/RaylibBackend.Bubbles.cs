using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>The ground and dome passes: ground batches are drawn with the bubble-reading ground shader in the
/// opaque pass, dome batches are held back and drawn glassy once everything solid is down.</summary>
public sealed unsafe partial class RaylibBackend
{
    struct SceneLocations
    {
        public int viewProj, sun, sunColor, ambient, fogColor, fogRange, fogOn, camera, positions, radiuses, count;
    }

    Shader groundShader, domeShader;
    bool groundValid, domeValid;
    SceneLocations groundLocs, domeLocs;
    readonly Vector4[] packedPositions = new Vector4[BubbleShaders.MaxBubbles];
    readonly float[] packedRadiuses = new float[BubbleShaders.MaxBubbles];
    readonly List<(RenderBatch batch, int offset)> heldDomes = new();
    bool warnedTooManyBubbles;

    void LoadBubbleShaders()
    {
        groundShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, BubbleShaders.GroundFragment);
        groundValid = groundShader.Id != 0 && groundShader.Id != Rlgl.GetShaderIdDefault();
        if (groundValid) groundLocs = Locate(groundShader);
        else Log.Error("The ground shader did not compile; the island is drawn without its bubbles.");

        domeShader = Raylib.LoadShaderFromMemory(BubbleShaders.DomeVertex, BubbleShaders.DomeFragment);
        domeValid = domeShader.Id != 0 && domeShader.Id != Rlgl.GetShaderIdDefault();
        if (domeValid) domeLocs = Locate(domeShader);
        else Log.Error("The dome shader did not compile; bubble domes are not drawn.");
    }

    void UnloadBubbleShaders()
    {
        if (groundValid) Raylib.UnloadShader(groundShader);
        if (domeValid) Raylib.UnloadShader(domeShader);
        groundValid = domeValid = false;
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
            camera = Raylib.GetShaderLocation(s, "cameraPosition"),
            positions = Array(ShaderGlobals.BubblePositions),
            radiuses = Array(ShaderGlobals.BubbleRadiuses),
            count = Raylib.GetShaderLocation(s, "bubbleCount"),
        };
    }

    /// <summary>True when the batch is this pass's to draw: a ground batch now, a dome batch later.</summary>
    bool DrawBubbleBatch(RenderBatch b, int offset, Camera camera, float aspect)
    {
        if (b.kind == ShaderKind.Dome)
        {
            if (domeValid) heldDomes.Add((b, offset));
            return true;
        }
        if (b.kind != ShaderKind.Ground || !groundValid) return false;
        SetSceneUniforms(groundShader, groundLocs, camera, aspect);
        SetBubbleArrays(groundShader, groundLocs);
        Draw(b.mesh, offset, b.count);
        Rlgl.EnableShader(lit.Id);
        return true;
    }

    void DrawHeldDomes(Camera camera, float aspect)
    {
        if (heldDomes.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetSceneUniforms(domeShader, domeLocs, camera, aspect);
        foreach (var (b, offset) in heldDomes) Draw(b.mesh, offset, b.count);
        heldDomes.Clear();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableShader(lit.Id);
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
        Raylib.SetShaderValue(s, l.camera, Mirror.Point(camera.transform.position), ShaderUniformDataType.Vec3);
    }

    void SetBubbleArrays(Shader s, in SceneLocations l)
    {
        var positions = ShaderGlobals.GetGlobalVectorArray(ShaderGlobals.BubblePositions);
        var radiuses = ShaderGlobals.GetGlobalFloatArray(ShaderGlobals.BubbleRadiuses);
        int n = BubbleShaders.Pack(positions, radiuses, packedPositions, packedRadiuses);
        if (!warnedTooManyBubbles && Math.Min(positions.Length, radiuses.Length) > n)
        {
            warnedTooManyBubbles = true;
            Log.Warning($"{Math.Min(positions.Length, radiuses.Length)} life bubbles published; the ground shows the first {n}.");
        }
        if (n > 0)
        {
            Raylib.SetShaderValueV(s, l.positions, packedPositions, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(s, l.radiuses, packedRadiuses, ShaderUniformDataType.Float, n);
        }
        Raylib.SetShaderValue(s, l.count, n, ShaderUniformDataType.Int);
    }
}
