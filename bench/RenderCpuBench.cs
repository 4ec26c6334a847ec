using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lifebubble.Platform;

/// <summary>
/// The CPU side of the window's drawing, headless: World 1 played by script, and in each frame, where the window
/// would draw, the frame's draw work gathered (<see cref="RenderWorld.Build"/>) and the UI laid out and listed
/// (<see cref="UISystem.UpdateLayout"/> and <see cref="UIDrawList.Build"/>), each timed. A fingerprint of everything
/// gathered (batches, instances, order, LOD meshes, transparent order, UI commands, vertices and text lines) is
/// printed, so two builds can be seen to give the same output for the same script.
///
/// <code>dotnet run -c Release --project bench -- render [walk|harvest|fight] [frames] [content] [cold]</code>
/// With <c>cold</c> 16 MB are written before each timed call, as the window's drawing between them leaves the caches.
/// </summary>
public static class RenderCpuBench
{
    sealed class GatheringBackend : IPlatformBackend
    {
        readonly HeadlessBackend inner;
        public readonly RenderWorld World = new();
        public readonly UIDrawList List = new();
        public bool Measuring;
        /// <summary>Bytes written before each timed call, so it meets caches as cold as the window's passes leave them.</summary>
        public byte[]? Evict;
        public readonly List<double> CullMs = new(), UiMs = new();
        public ulong Fingerprint = 14695981039346656037UL;
        public long CullBytes, UiBytes;
        readonly Stopwatch clock = new();

        public GatheringBackend(HeadlessBackend inner) => this.inner = inner;
        public InputSnapshot Next => inner.Next;
        public bool IsHeadless => true;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void PollWindow(ref WindowState state) => inner.PollWindow(ref state);
        public void SampleInput() => inner.SampleInput();
        public bool TakeScreenshot(string path) => false;
        public void ToggleFullscreen() { }
        public void Dispose() { }

        public void RenderFrame()
        {
            inner.RenderFrame();
            var camera = Camera.main;
            if (camera == null) return;
            Cool();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            World.Build(camera, (float)ScreenWidth / ScreenHeight, ScreenHeight);
            double cull = clock.Elapsed.TotalMilliseconds;
            Cool();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            UISystem.UpdateLayout();
            List.Build(camera);
            double ui = clock.Elapsed.TotalMilliseconds;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (!Measuring) return;
            CullMs.Add(cull);
            UiMs.Add(ui);
            CullBytes += b1 - b0;
            UiBytes += b2 - b1;
            Mix();
        }

        void Cool()
        {
            if (Evict == null || !Measuring) return;
            for (int i = 0; i < Evict.Length; i += 64) Evict[i]++;
        }

        void Add(ulong v) { Fingerprint ^= v; Fingerprint *= 1099511628211UL; }
        void Add(float f) => Add((ulong)BitConverter.SingleToUInt32Bits(f));
        void Add(string? s) { if (s == null) { Add(0UL); return; } foreach (char c in s) Add(c); Add(0xFFFFUL); }
        void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14); Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
            Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34); Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
        }
        void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }

        void Mix()
        {
            var batches = World.Batches;
            Add((ulong)batches.Count);
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                Add(b.mesh.name); Add((ulong)b.mesh.vertexCount); Add((ulong)b.kind); Add(b.seeThrough ? 1UL : 0UL); Add((ulong)b.count);
                for (int k = 0; k < b.count; k++) { Add(b.transforms[k]); Add(b.colors[k].X); Add(b.colors[k].Y); Add(b.colors[k].Z); Add(b.colors[k].W); }
            }
            var transparent = World.Transparent;
            Add((ulong)transparent.Count);
            for (int i = 0; i < transparent.Count; i++)
            {
                var t = transparent[i];
                Add(t.renderer.mesh!.name); Add(t.distance); Add((ulong)t.queue); Add(t.renderer.transform.localToWorldMatrix);
            }
            Add((ulong)World.VisibleCount); Add((ulong)World.CulledCount); Add((ulong)World.SeeThroughCount); Add(World.SeeThroughRadius);

            var commands = List.Commands;
            Add((ulong)commands.Count); Add((ulong)List.WorldCommandCount);
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                Add((ulong)c.kind); Add(c.sprite?.name); Add((ulong)c.first); Add((ulong)c.count); Add(c.toTarget); Add(c.color); Add(c.world ? 1UL : 0UL);
                if (c.text == null) continue;
                Add(c.text.text); Add(c.text.ResolvedFontSize);
                var lines = c.text.Lines;
                for (int l = 0; l < lines.Count; l++) { Add((ulong)lines[l].start); Add((ulong)lines[l].length); Add(lines[l].x); Add(lines[l].top); Add(lines[l].width); }
            }
            var v = List.Vertices;
            for (int i = 0; i < List.VertexCount; i++) { Add(v[i].position.X); Add(v[i].position.Y); Add(v[i].position.Z); Add(v[i].uv.X); Add(v[i].uv.Y); Add(v[i].color); }
        }
    }

    public static int Run(string[] args)
    {
        var activity = args.Length > 0 && args[0] == "harvest" ? World1Session.Activity.Harvesting
            : args.Length > 0 && args[0] == "fight" ? World1Session.Activity.Fighting : World1Session.Activity.Walking;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        int content = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        var backend = new GatheringBackend(new HeadlessBackend(1280, 720));
        bool cold = args.Length > 3 && args[3] == "cold";
        if (cold) backend.Evict = new byte[16 << 20];
        // The same script and seed give the same frames, so fingerprints can be compared between builds.
        GameRandom.Reseed(1);
        var session = new World1Session(backend, backend.Next, content);
        GameRandom.Reseed(2);
        // Long enough for the runtime to have compiled the frame's code at its last tier (that takes a few seconds).
        for (int i = 0; i < 5000; i++) session.Step(activity);
        backend.Measuring = true;
        for (int i = 0; i < frames; i++) session.Step(activity);
        backend.Measuring = false;

        Console.WriteLine($"render CPU, World 1, {activity}, content x{content}, {frames} frames{(cold ? ", caches cooled before each call" : "")}; "
            + $"{backend.World.VisibleCount} renderers seen, {backend.World.CulledCount} culled, {backend.World.Batches.Count} batches, "
            + $"{backend.List.Commands.Count} UI commands, {backend.List.VertexCount} UI vertices in the last frame");
        Report("cull (RenderWorld.Build)", backend.CullMs, backend.CullBytes, frames);
        Report("ui (layout + draw list)", backend.UiMs, backend.UiBytes, frames);
        Console.WriteLine($"  output fingerprint {backend.Fingerprint:x16}");
        return 0;
    }

    static void Report(string what, List<double> ms, long bytes, int frames)
    {
        var s = ms.ToArray();
        Array.Sort(s);
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        Console.WriteLine($"  {what,-26} median {s[s.Length / 2]:F4} ms, mean {mean:F4} ms, p90 {s[s.Length * 9 / 10]:F4} ms, {bytes / (double)frames:F1} B a frame");
    }
}
