/*
 * Builds an OpenGL program from vertex, geometry and fragment sources and hands it back as a
 * Raylib shader. Load runs each source through Compile, attaches the three results to a new
 * program, links it and asks GL whether that worked. It reports trouble through an Id of 0 and a
 * reason, and drops the stage objects on every way out. Calls need the window's GL context to be
 * current, and a program that was returned is later given to Unload.
 */
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>A shader program with a geometry stage, which Raylib's loader does not link: compiled with Raylib's
/// compiler, linked here. Linux only (the GL library's own exports); elsewhere, or when anything fails, the caller
/// gets no program and keeps its plain one.</summary>
internal static partial class GlProgram
{
    const int GeometryShader = 0x8DD9, VertexShader = 0x8B31, FragmentShader = 0x8B30, LinkStatus = 0x8B82;

    [LibraryImport("libGL.so.1", EntryPoint = "glCreateProgram")]
    private static partial uint CreateProgram();

    [LibraryImport("libGL.so.1", EntryPoint = "glAttachShader")]
    private static partial void AttachShader(uint program, uint shader);

    [LibraryImport("libGL.so.1", EntryPoint = "glLinkProgram")]
    private static partial void LinkProgram(uint program);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetProgramiv")]
    private static unsafe partial void GetProgram(uint program, int name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetProgramInfoLog")]
    private static unsafe partial void GetProgramInfoLog(uint program, int size, int* length, byte* log);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteShader")]
    private static partial void DeleteShader(uint shader);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteProgram")]
    private static partial void DeleteProgram(uint program);

    /// <summary>Compiles and links the three stages; a Raylib shader (no default locations) or Id 0 with the reason.</summary>
    public static unsafe Shader Load(string vertex, string geometry, string fragment, out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux()) { failure = "geometry stages are only linked on Linux"; return default; }
        // Zero means not made yet, so the finally block can tell which stages exist whichever step
        // returned or threw.
        uint vs = 0, gs = 0, fs = 0, program = 0;
        try
        {
            vs = Compile(vertex, VertexShader);
            gs = Compile(geometry, GeometryShader);
            fs = Compile(fragment, FragmentShader);
            if (vs == 0 || gs == 0 || fs == 0) { failure = "a stage did not compile"; return default; }
            program = CreateProgram();
            if (program == 0) { failure = "no program object"; return default; }
            AttachShader(program, vs);
            AttachShader(program, gs);
            AttachShader(program, fs);
            LinkProgram(program);
            int linked = 0;
            // Linking returns nothing, so success has to be asked for; linked stays 0 unless GL
            // says otherwise.
            GetProgram(program, LinkStatus, &linked);
            if (linked == 0)
            {
                var log = new byte[1024];
                int length = 0;
                fixed (byte* p = log) GetProgramInfoLog(program, log.Length, &length, p);
                // A log longer than the 1024-byte buffer is cut short, and the clamp keeps the
                // reported length inside the array.
                failure = "link failed: " + Encoding.UTF8.GetString(log, 0, Math.Clamp(length, 0, log.Length)).Trim();
                DeleteProgram(program);
                return default;
            }
            return new Shader { Id = program };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = e.Message;
            return default;
        }
        finally
        {
            // The program keeps what it linked.
            try
            {
                // If the GL library is missing, CreateProgram throws after the stages were
                // compiled and these calls throw again; swallowing that lets the caller still
                // receive the failure text.
                if (vs != 0) DeleteShader(vs);
                if (gs != 0) DeleteShader(gs);
                if (fs != 0) DeleteShader(fs);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    public static void Unload(Shader shader)
    {
        // A failed Load gives Id 0, so its result can be passed here without a check.
        if (shader.Id != 0) Rlgl.UnloadShaderProgram(shader.Id);
    }

    static unsafe uint Compile(string source, int type)
    {
        // The native compiler reads up to a zero byte, which GetBytes does not add by itself.
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, type);
    }
}
