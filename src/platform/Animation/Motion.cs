/*
 * Weighs child motions by float parameters read from an animator and passes length, sampling and
 * clip queries down a tree of blends. Each query that depends on weights works them out afresh
 * from the current parameter values, so a blend keeps no state of its own per animator. Sampling
 * multiplies the weights on the way down, while the normalised phase, the rig and the layer index
 * pass through unchanged. The one-axis blend relies on its children being sorted by threshold; the
 * two-axis blend keeps the order in which they were added.
 */
namespace Lifebubble.Platform;

/// <summary>What a state plays: a clip or a blend of motions on parameters. Blends may nest.</summary>
public abstract class Motion
{
    /// <summary>Seconds one pass takes (for blends, the children's lengths mixed by weight).</summary>
    internal abstract float Length(Animator animator);
    internal abstract bool Loops { get; }
    internal abstract void CollectClips(List<AnimationClip> into);
    /// <summary>
    /// The phase is normalised time, not seconds, so children of different lengths stay in step.
    /// The weight is this motion's share after all blends above it.
    /// </summary>
    internal abstract void Sample(Animator animator, PoseRig rig, float phase, float weight, int layer);
    /// <summary>The clip whose events count: the heaviest one, so a walk blend steps once, not once per child.</summary>
    internal abstract AnimationClip? Dominant(Animator animator);
}

/// <summary>Mixes children placed on one float parameter; between two thresholds the nearer gets more weight, linearly.
/// All children share the blend's normalised time. It loops when its first child loops.</summary>
public sealed class BlendTree1D : Motion
{
    public string Parameter { get; }
    readonly List<(float threshold, Motion motion)> children = new();
    readonly int parameterId;

    public BlendTree1D(string parameter)
    {
        Parameter = parameter ?? "";
        // Hashed once here, so the queries below look the parameter up by id without hashing the
        // name again.
        parameterId = Animator.StringToHash(Parameter);
    }

    public IReadOnlyList<(float threshold, Motion motion)> Children => children;

    public BlendTree1D Add(float threshold, Motion motion)
    {
        // A NaN threshold would defeat the comparisons that keep the list sorted, and an infinite
        // one would spoil the division in Weights.
        if (!float.IsFinite(threshold))
        {
            Log.Warning($"Blend on \"{Parameter}\": threshold {threshold} ignored, child left out.");
            return this;
        }
        // Walks back from the end past larger thresholds, which keeps the list ascending. A child
        // with an equal threshold goes after those already there: adding 0, 2, 1 gives 0, 1, 2.
        int i = children.Count;
        while (i > 0 && children[i - 1].threshold > threshold) i--;
        children.Insert(i, (threshold, motion));
        return this;
    }

    /// <summary>Weights of the children for a parameter value; they add up to 1.</summary>
    public void Weights(float value, Span<float> weights)
    {
        // The span needs at least one entry per child. Clearing first matters because at most two
        // entries are written below.
        weights.Clear();
        int n = children.Count;
        if (n == 0) return;
        // Values outside the range clamp to the end children, and NaN picks the first, so the
        // interval search only sees values strictly inside.
        if (float.IsNaN(value) || value <= children[0].threshold) { weights[0] = 1; return; }
        if (value >= children[n - 1].threshold) { weights[n - 1] = 1; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].threshold, b = children[i + 1].threshold;
            if (value > b) continue;
            // Earlier intervals were skipped, so the value lies above a and at most at b. With
            // thresholds 0, 1, 3 and value 1.5, the pair is 1 and 3, t is 0.25 and the weights are
            // 0, 0.75, 0.25.
            float t = b > a ? (value - a) / (b - a) : 1;
            weights[i] = 1 - t;
            weights[i + 1] = t;
            return;
        }
    }

    internal override float Length(Animator animator)
    {
        Span<float> w = stackalloc float[children.Count];
        Weights(animator.ParameterValue(parameterId, Parameter), w);
        float len = 0;
        // Children without weight are not asked; an empty blend has length 0. Lengths 1 and 2 at
        // weights 0.75 and 0.25 give 1.25 seconds.
        for (int i = 0; i < w.Length; i++) if (w[i] > 0) len += w[i] * children[i].motion.Length(animator);
        return len;
    }

    /// <summary>
    /// The first child is the one with the lowest threshold, whatever order they were added in. An
    /// empty blend does not loop.
    /// </summary>
    internal override bool Loops => children.Count > 0 && children[0].motion.Loops;

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in children) c.motion.CollectClips(into);
    }

    internal override void Sample(Animator animator, PoseRig rig, float phase, float weight, int layer)
    {
        Span<float> w = stackalloc float[children.Count];
        Weights(animator.ParameterValue(parameterId, Parameter), w);
        // The shares multiply down the tree: a child at 0.25 in a blend sampled at 0.5 contributes
        // 0.125.
        for (int i = 0; i < w.Length; i++)
            if (w[i] > 0) children[i].motion.Sample(animator, rig, phase, weight * w[i], layer);
    }

    internal override AnimationClip? Dominant(Animator animator)
    {
        if (children.Count == 0) return null;
        Span<float> w = stackalloc float[children.Count];
        Weights(animator.ParameterValue(parameterId, Parameter), w);
        int best = 0;
        // The strict comparison gives a tie to the lower threshold. The choice is made level by
        // level, so a nested blend competes with its whole share, not with that of its heaviest
        // clip.
        for (int i = 1; i < w.Length; i++) if (w[i] > w[best]) best = i;
        return children[best].motion.Dominant(animator);
    }
}

/// <summary>Mixes children placed at points of a plane of two float parameters, by inverse squared distance:
/// on a child's point it plays that child alone. For a grid of clips, nesting 1D blends gives a bilinear mix instead.</summary>
public sealed class BlendTree2D : Motion
{
    public string ParameterX { get; }
    public string ParameterY { get; }
    readonly int idX, idY;
    readonly List<(Vector2 position, Motion motion)> children = new();

    public BlendTree2D(string parameterX, string parameterY)
    {
        ParameterX = parameterX ?? "";
        ParameterY = parameterY ?? "";
        idX = Animator.StringToHash(ParameterX);
        idY = Animator.StringToHash(ParameterY);
    }

    public IReadOnlyList<(Vector2 position, Motion motion)> Children => children;

    public BlendTree2D Add(Vector2 position, Motion motion)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            Log.Warning($"Blend on \"{ParameterX}\", \"{ParameterY}\": position {position} ignored, child left out.");
            return this;
        }
        children.Add((position, motion));
        return this;
    }

    public void Weights(Vector2 point, Span<float> weights)
    {
        weights.Clear();
        if (children.Count == 0) return;
        // A NaN or infinite coordinate gives no usable distance, so the first child added plays
        // alone.
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) { weights[0] = 1; return; }
        float sum = 0;
        for (int i = 0; i < children.Count; i++)
        {
            float d2 = Vector2.DistanceSquared(point, children[i].position);
            // Closer than 0.0001 units counts as on the point, which also avoids dividing by zero.
            // The weights are cleared again because earlier children have already stored raw
            // inverse distances.
            if (d2 < 1e-8f)
            {
                weights.Clear();
                weights[i] = 1;
                return;
            }
            weights[i] = 1 / d2;
            sum += weights[i];
        }
        // Scales the raw values to shares. Squared distances 1 and 4 give 1 and 0.25, sum 1.25,
        // hence weights 0.8 and 0.2.
        for (int i = 0; i < weights.Length; i++) weights[i] /= sum;
    }

    Vector2 Point(Animator a) => new(a.ParameterValue(idX, ParameterX), a.ParameterValue(idY, ParameterY));

    internal override float Length(Animator animator)
    {
        Span<float> w = stackalloc float[children.Count];
        Weights(Point(animator), w);
        float len = 0;
        for (int i = 0; i < w.Length; i++) if (w[i] > 0) len += w[i] * children[i].motion.Length(animator);
        return len;
    }

    /// <summary>
    /// Here the first child is the first one added, since positions are not sorted.
    /// </summary>
    internal override bool Loops => children.Count > 0 && children[0].motion.Loops;

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in children) c.motion.CollectClips(into);
    }

    internal override void Sample(Animator animator, PoseRig rig, float phase, float weight, int layer)
    {
        Span<float> w = stackalloc float[children.Count];
        Weights(Point(animator), w);
        for (int i = 0; i < w.Length; i++)
            if (w[i] > 0) children[i].motion.Sample(animator, rig, phase, weight * w[i], layer);
    }

    internal override AnimationClip? Dominant(Animator animator)
    {
        if (children.Count == 0) return null;
        Span<float> w = stackalloc float[children.Count];
        Weights(Point(animator), w);
        int best = 0;
        // On equal weights the child added earlier wins.
        for (int i = 1; i < w.Length; i++) if (w[i] > w[best]) best = i;
        return children[best].motion.Dominant(animator);
    }
}
