using System.Collections;

namespace Pellix.Splash
{
    /// <summary>One property of a flight driven from 0 to 1 over its own duration.</summary>
    public interface ISplashLerper
    {
        int SplashIndex { get; set; }
        /// <summary>
        /// Read once per flight, right after OnSplashStart, so a lerper may still settle it there;
        /// a later change does not reach the running flight.
        /// </summary>
        float Duratrion { get; }
        object[]? ExtraData { get; set; }
        void OnSplashLoop(float t);
        void OnSplashEnd();
        void OnSplashStart();
        /// <summary>
        /// Gets the raw progress just before OnSplashLoop gets the same value, so listeners still
        /// see the lerper's result from the previous step.
        /// </summary>
        Listeners<float> SplashLoopEvent { get; }
        Listeners<ISplashLerper, ISplashObject> SplashStartEvent { get; }
        Listeners<ISplashLerper, ISplashObject> SplashEndEvent { get; }
    }

    /// <summary>The thing that flies; it knows which flights it holds.</summary>
    public interface ISplashObject
    {
        Transform Transform { get; }
        Splasher? Splasher { get; set; }
        List<int> SplashIndexes { get; set; }
        void AddSplash(int index);
        void RemoveSplash(int index);
        void StopSplash(int index);
        void StopAllSplashes();
        /// <summary>
        /// Called for each flight that reaches its end, not just the last, after its index has left
        /// the object. An object that waits for all its flights must check its own list. Stopping a
        /// flight does not lead here.
        /// </summary>
        void OnSplashEnds();
    }

    public abstract class SplashLerper : ISplashLerper
    {
        /// <summary>
        /// −1 matches no flight, as indexes count up from 0. The index stays set after the flight
        /// is over, so on its own it does not prove that the lerper is running.
        /// </summary>
        public int SplashIndex { get; set; } = -1;
        public object[]? ExtraData { get; set; }
        public float Duratrion => SplashDuration;
        protected abstract float SplashDuration { get; }

        public Listeners<float> SplashLoopEvent { get; } = new();
        public Listeners<ISplashLerper, ISplashObject> SplashStartEvent { get; } = new();
        public Listeners<ISplashLerper, ISplashObject> SplashEndEvent { get; } = new();

        public abstract void OnSplashLoop(float t);
        public abstract void OnSplashEnd();
        public abstract void OnSplashStart();
    }

    public class SplashPositionLerper_Transform : SplashLerper
    {
        public Transform? Start, End;
        public Vector3 CurrentValue;
        public Transform? targetTransform;
        public float duration;

        public SplashPositionLerper_Transform(Transform? start, Transform? end, float duration, Transform? target)
        {
            Start = start; End = end; this.duration = duration; targetTransform = target;
        }

        protected override float SplashDuration => duration;
        public override void OnSplashStart() { }
        public override void OnSplashEnd() { }

        public override void OnSplashLoop(float t)
        {
            // Falls back to the last value when Start is gone, and a missing End falls back to the
            // start point.
            var s = Start.Exists() ? Start.position : CurrentValue;
            var e = End.Exists() ? End.position : s;
            CurrentValue = Vector3.Lerp(s, e, Mathf.Clamp01(t));
            if (targetTransform.Exists()) targetTransform.position = CurrentValue;
        }
    }

    /// <summary>A straight blend between two vectors, written to a transform each step.</summary>
    public abstract class SplashVector3Lerper : SplashLerper
    {
        public Vector3 Start, End, CurrentValue;
        public Transform? targetTransform;
        public float duration;

        protected SplashVector3Lerper(Vector3 start, Vector3 end, float duration, Transform? target)
        {
            Start = start; End = end; this.duration = duration; targetTransform = target;
        }

        protected override float SplashDuration => duration;
        public override void OnSplashStart() { }
        public override void OnSplashEnd() { }

        public override void OnSplashLoop(float t)
        {
            CurrentValue = Vector3.Lerp(Start, End, Mathf.Clamp01(t));
            if (targetTransform.Exists()) Apply(targetTransform, CurrentValue);
        }

        /// <summary>
        /// Called only with a target that exists; CurrentValue is updated even when there is none.
        /// </summary>
        protected abstract void Apply(Transform target, Vector3 value);
    }

    public class SplashPositionLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform? target)
        : SplashVector3Lerper(start, end, duration, target)
    {
        protected override void Apply(Transform target, Vector3 value) => target.position = value;
    }

    public class SplashRotationLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform? target)
        : SplashVector3Lerper(start, end, duration, target)
    {
        protected override void Apply(Transform target, Vector3 value) => target.eulerAngles = value;
    }

    public class SplashScaleLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform? target)
        : SplashVector3Lerper(start, end, duration, target)
    {
        protected override void Apply(Transform target, Vector3 value) => target.localScale = value;
    }

    /// <summary>Runs lerpers one step a frame and hands out recyclable indexes. One long-lived step function drives
    /// every flight, and finished flights are reused, so flying allocates nothing.</summary>
    public class Splasher : Behaviour
    {
        sealed class Flight
        {
            public int index;
            public ISplashLerper lerper = null!;
            public ISplashObject obj = null!;
            /// <summary>
            /// duration is the lerper's value copied at the start; t is the progress last reported,
            /// which Step reads to see whether the end was already shown.
            /// </summary>
            public float elapsed, duration, t;
            public bool instant, alive;
            public long startFrame;
        }

        // Room for a fight's burst of coins and a harvest's logs at once, so a new most-in-flight does not grow them.
        const int Reserved = 64;
        readonly Dictionary<int, Flight> splashPool = new(Reserved);
        readonly List<int> removedSplashIndexes = new(Reserved);
        readonly List<Flight> flying = new(Reserved);
        readonly Stack<Flight> spareFlights = Spares(Reserved / 2);

        static Stack<Flight> Spares(int count)
        {
            var spares = new Stack<Flight>(Reserved);
            for (int i = 0; i < count; i++) spares.Push(new Flight());
            return spares;
        }
        StepHandle? driver;
        int currentSplashIndex;

        /// <summary>
        /// Counts flights from Claim on, including those that have not made their first step.
        /// </summary>
        public int RunningCount => splashPool.Count;

        /// <summary>Starts one flight; −1 when it could not start or ended inside its first step.</summary>
        public int StartSplash(ISplashLerper lerper, ISplashObject splashObject)
        {
            if (lerper == null || splashObject == null) return -1;
            var f = Claim(lerper, splashObject);
            return Run(f);
        }

        /// <summary>Starts lerpers side by side on one object; the object holds them all before any runs, so one
        /// that ends at once does not send the object home early.</summary>
        public int[] StartSplash(ISplashLerper[] splashLerper, ISplashObject splashObject)
        {
            if (splashLerper == null || splashObject == null) return Array.Empty<int>();
            var indexes = new int[splashLerper.Length];
            StartSplashes(splashLerper, splashObject, indexes);
            return indexes;
        }

        /// <summary>As <see cref="StartSplash(ISplashLerper[], ISplashObject)"/>, without making an array of indexes.</summary>
        public void StartSplashes(ISplashLerper[] splashLerper, ISplashObject splashObject)
        {
            if (splashLerper == null || splashObject == null) return;
            // Up to 16 indexes fit on the stack; 20 lerpers make the span 16 long, so the next
            // line falls back to the version that allocates an array.
            Span<int> indexes = stackalloc int[Math.Min(splashLerper.Length, 16)];
            if (splashLerper.Length > indexes.Length) { StartSplash(splashLerper, splashObject); return; }
            StartSplashes(splashLerper, splashObject, indexes);
        }

        void StartSplashes(ISplashLerper[] splashLerper, ISplashObject splashObject, Span<int> indexes)
        {
            Span<int> claimed = stackalloc int[indexes.Length];
            for (int i = 0; i < indexes.Length; i++)
                indexes[i] = claimed[i] = splashLerper[i] != null ? Claim(splashLerper[i], splashObject).index : -1;
            // An earlier lerper's callbacks may have stopped a later one, or even let its index go
            // to another flight, so each entry is looked up again and its lerper compared before
            // it runs. Null entries and flights already over give −1.
            for (int i = 0; i < indexes.Length; i++)
                if (claimed[i] >= 0)
                    indexes[i] = splashPool.TryGetValue(claimed[i], out var f) && ReferenceEquals(f.lerper, splashLerper[i]) ? Run(f) : -1;
        }

        Flight Claim(ISplashLerper lerper, ISplashObject obj)
        {
            int index;
            if (removedSplashIndexes.Count > 0)
            {
                index = removedSplashIndexes[0];
                removedSplashIndexes.RemoveAt(0);
            }
            else index = currentSplashIndex++;
            obj.Splasher = this;
            obj.AddSplash(index);
            lerper.SplashIndex = index;
            // Flights stopped since the last frame's walk are still on its list: taken back first when none is spare.
            if (spareFlights.Count == 0 && !walking) Compact();
            var f = spareFlights.Count > 0 ? spareFlights.Pop() : new Flight();
            f.index = index;
            f.lerper = lerper;
            f.obj = obj;
            f.alive = true;
            splashPool[index] = f;
            return f;
        }

        int Run(Flight f)
        {
            if (!Holds(f)) return -1; // stopped before it ran
            if (!isActiveAndEnabled)
            {
                // Nothing would step it.
                RemoveLoop(f.index);
                f.obj.RemoveSplash(f.index);
                return -1;
            }
            bool parked = FirstStep(f);
            // The flight is not in flying yet, so its record can go straight back to the spares.
            // This also covers a listener stopping it during the first step.
            if (!f.alive) { Recycle(f); return -1; } // it ended inside its first step
            if (!Holds(f)) return -1;
            if (!parked)
            {
                RemoveLoop(f.index);
                f.obj.RemoveSplash(f.index);
                return -1;
            }
            flying.Add(f);
            // Drive does not finish by itself, so one driver serves later flights too; a new one
            // is made only if the old one no longer runs.
            if (driver == null || !driver.IsRunning) driver = StartStep(Drive());
            return f.index;
        }

        /// <summary>
        /// The index alone is not enough, since it may already belong to another flight; the pool
        /// must hold this very record.
        /// </summary>
        bool Holds(Flight f) => f.alive && splashPool.TryGetValue(f.index, out var e) && ReferenceEquals(e, f);

        /// <summary>
        /// If lerper A ended on index 0 and B then took 0, A.SplashIndex is still 0, but the pool
        /// names B, so A counts as not running.
        /// </summary>
        bool Holds(int index, ISplashLerper lerper) =>
            splashPool.TryGetValue(index, out var e) && ReferenceEquals(e.lerper, lerper);

        public bool IsRunning(ISplashLerper? lerper) => lerper != null && Holds(lerper.SplashIndex, lerper);

        /// <summary>Stops the flight under the index only if this object is the one flying it; no end event.</summary>
        public void StopSplash(int index, ISplashObject splashObject)
        {
            // An outdated index that now belongs to another object's flight is left alone, as is
            // −1.
            if (!splashPool.TryGetValue(index, out var e) || !ReferenceEquals(e.obj, splashObject)) return;
            RemoveLoop(index);
            splashObject.SplashIndexes?.Remove(index);
        }

        public void StopSplash(int[] indexes, ISplashObject splashObject)
        {
            if (indexes == null) return;
            foreach (var i in indexes) StopSplash(i, splashObject);
        }

        /// <summary>Stops this lerper's flight if it still runs.</summary>
        public void StopSplash(ISplashLerper lerper)
        {
            // IsRunning also turns away null, and it ensures that the pool lookup finds this
            // lerper's own flight.
            if (IsRunning(lerper)) StopSplash(lerper.SplashIndex, splashPool[lerper.SplashIndex].obj);
        }

        protected void RemoveLoop(int index)
        {
            // A second call for the same index does nothing, which keeps the index from entering
            // the free list twice. The record itself is not recycled here, because a step in
            // progress may still be reading its lerper.
            if (!splashPool.Remove(index, out var f)) return;
            f.alive = false;
            removedSplashIndexes.Add(index);
        }

        /// <summary>The start and the report at 0 (or at 1 for a flight without time). False when it is over.</summary>
        bool FirstStep(Flight f)
        {
            var lerper = f.lerper;
            f.startFrame = Time.Frame;
            lerper.SplashStartEvent.Raise(lerper, f.obj);
            lerper.OnSplashStart();
            f.elapsed = 0f;
            f.duration = lerper.Duratrion;
            // No time to fly: the flight is at its end on its first step.
            f.instant = !(f.duration > 0f) || !float.IsFinite(f.duration);
            // Zero, negative, NaN and infinite durations all count as instant and report 1 at
            // once. Parked flights thus have a finite duration above 0, which Step can divide by.
            f.t = f.instant ? 1f : 0f;
            lerper.SplashLoopEvent.Raise(f.t);
            lerper.OnSplashLoop(f.t);
            if (!f.instant) return true;
            // A listener may have stopped the flight during the report; then no end event follows.
            if (Holds(f)) End(f);
            return false;
        }

        /// <summary>One frame of a parked flight. False when it is over.</summary>
        bool Step(Flight f)
        {
            if (!Holds(f)) return false;
            // The end comes one frame after the report at 1. With a duration of 0.5 and frames of
            // 0.25, the reports are 0, 0.5 and 1, and the fourth frame ends the flight.
            if (f.t >= 1f) { End(f); return false; }
            // Time is counted from the frame after the start, so the first report is always 0.
            f.elapsed = Math.Clamp(f.elapsed + Time.Delta, 0f, f.duration);
            // Elapsed time is clamped to the duration, so the last report is exactly 1 even when a
            // frame overshoots.
            f.t = f.elapsed / f.duration;
            f.lerper.SplashLoopEvent.Raise(f.t);
            f.lerper.OnSplashLoop(f.t);
            return true;
        }

        void End(Flight f)
        {
            var lerper = f.lerper;
            var obj = f.obj;
            // Comes first, so listeners of the end event already see the lerper as not running and
            // can start it again. If they start a new flight on the same object, its list is not
            // empty when OnSplashEnds runs, and an object that checks the list stays out.
            RemoveLoop(f.index);
            lerper.SplashEndEvent.Raise(lerper, obj);
            obj.RemoveSplash(f.index);
            obj.OnSplashEnds();
            lerper.OnSplashEnd();
        }

        void Recycle(Flight f)
        {
            // Spare records must not keep finished lerpers and objects in memory. Call this only
            // once flying no longer refers to the record, or a reused one would be stepped twice.
            f.lerper = null!;
            f.obj = null!;
            spareFlights.Push(f);
        }

        IEnumerator Drive()
        {
            while (true)
            {
                yield return null;
                // Flights started during this walk wait for the next frame, as their first step is done.
                int n = flying.Count;
                walking = true;
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        var f = flying[i];
                        if (f.startFrame != Time.Frame && f.alive) Step(f);
                    }
                }
                finally { walking = false; }
                Compact();
            }
        }

        bool walking;

        /// <summary>Takes the flights that are over off the list and back to the spares.</summary>
        void Compact()
        {
            int w = 0;
            for (int i = 0; i < flying.Count; i++)
            {
                var f = flying[i];
                if (Holds(f)) flying[w++] = f;
                else Recycle(f);
            }
            flying.RemoveRange(w, flying.Count - w);
        }
    }
}
