using System.Collections;

namespace Pellix.Splash
{
    /// <summary>One property of a flight driven from 0 to 1 over its own duration.</summary>
    public interface ISplashLerper
    {
        int SplashIndex { get; set; }
        float Duratrion { get; }
        object[]? ExtraData { get; set; }
        void OnSplashLoop(float t);
        void OnSplashEnd();
        void OnSplashStart();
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
        void OnSplashEnds();
    }

    public abstract class SplashLerper : ISplashLerper
    {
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

    /// <summary>Runs lerpers as per-frame step functions and hands out recyclable indexes.</summary>
    public class Splasher : Behaviour
    {
        readonly Dictionary<int, (StepHandle? step, ISplashLerper lerper, ISplashObject obj)> splashPool = new();
        readonly List<int> removedSplashIndexes = new();
        int currentSplashIndex;

        public int RunningCount => splashPool.Count;

        /// <summary>Starts one flight; −1 when it could not start or ended inside its first step.</summary>
        public int StartSplash(ISplashLerper lerper, ISplashObject splashObject)
        {
            if (lerper == null || splashObject == null) return -1;
            int index = Claim(lerper, splashObject);
            return Run(index, lerper, splashObject);
        }

        /// <summary>Starts lerpers side by side on one object; the object holds them all before any runs, so one
        /// that ends at once does not send the object home early.</summary>
        public int[] StartSplash(ISplashLerper[] splashLerper, ISplashObject splashObject)
        {
            if (splashLerper == null || splashObject == null) return Array.Empty<int>();
            var indexes = new int[splashLerper.Length];
            for (int i = 0; i < indexes.Length; i++)
                indexes[i] = splashLerper[i] != null ? Claim(splashLerper[i], splashObject) : -1;
            for (int i = 0; i < indexes.Length; i++)
                if (indexes[i] >= 0) indexes[i] = Run(indexes[i], splashLerper[i], splashObject);
            return indexes;
        }

        int Claim(ISplashLerper lerper, ISplashObject obj)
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
            splashPool[index] = (null, lerper, obj);
            return index;
        }

        int Run(int index, ISplashLerper lerper, ISplashObject obj)
        {
            if (!Holds(index, lerper)) return -1; // stopped before it ran
            var step = StartStep(Loop(index, lerper, obj));
            if (!Holds(index, lerper)) return -1; // it ended inside its first step
            if (!step.IsRunning)
            {
                RemoveLoop(index);
                obj.RemoveSplash(index);
                return -1;
            }
            splashPool[index] = (step, lerper, obj);
            return index;
        }

        bool Holds(int index, ISplashLerper lerper) =>
            splashPool.TryGetValue(index, out var e) && ReferenceEquals(e.lerper, lerper);

        public bool IsRunning(ISplashLerper? lerper) => lerper != null && Holds(lerper.SplashIndex, lerper);

        /// <summary>Stops the flight under the index only if this object is the one flying it; no end event.</summary>
        public void StopSplash(int index, ISplashObject splashObject)
        {
            if (!splashPool.TryGetValue(index, out var e) || !ReferenceEquals(e.obj, splashObject)) return;
            e.step?.Stop();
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
            if (IsRunning(lerper)) StopSplash(lerper.SplashIndex, splashPool[lerper.SplashIndex].obj);
        }

        protected void RemoveLoop(int index)
        {
            if (splashPool.Remove(index)) removedSplashIndexes.Add(index);
        }

        IEnumerator Loop(int index, ISplashLerper lerper, ISplashObject obj)
        {
            lerper.SplashStartEvent.Raise(lerper, obj);
            lerper.OnSplashStart();
            float elapsed = 0f;
            float duration = lerper.Duratrion;
            // No time to fly: the flight is at its end on its first step.
            bool instant = !(duration > 0f) || !float.IsFinite(duration);
            float t = instant ? 1f : 0f;
            while (true)
            {
                lerper.SplashLoopEvent.Raise(t);
                lerper.OnSplashLoop(t);
                if (!instant) yield return null;
                if (!Holds(index, lerper)) yield break;
                if (instant || t >= 1f)
                {
                    RemoveLoop(index);
                    lerper.SplashEndEvent.Raise(lerper, obj);
                    obj.RemoveSplash(index);
                    obj.OnSplashEnds();
                    lerper.OnSplashEnd();
                    yield break;
                }
                // Time is counted from the frame after the start, so the first report is always 0.
                elapsed = Math.Clamp(elapsed + Time.Delta, 0f, duration);
                t = elapsed / duration;
            }
        }
    }
}
