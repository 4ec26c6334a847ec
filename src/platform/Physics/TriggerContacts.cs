using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Lifebubble.Platform;

internal sealed partial class PhysicsWorld
{
    enum Contact { Enter, Stay, Exit }

    // Sessions, not colliders, name a pair: a collider enabled again is a new partner and gets a new enter.
    struct Pair
    {
        public Collider a, b;
        public int sessionA, sessionB;
        public long key;
        public bool stays;
        // The two shapes found touching, to be tried first when one side moves on.
        public RigidBodyShape shapeA, shapeB;
        public int generationA, generationB;
        public readonly bool Alive => a.session == sessionA && b.session == sessionB;
        public readonly bool ShapesKept => a.shapeGeneration == generationA && b.shapeGeneration == generationB;
    }

    // The pairs of the last step and of this one, in the order they were found, with their keys for lookups.
    // Sized for a busy scene up front: the lists take turns, so each would otherwise grow on its own, mid-play.
    const int PairRoom = 256;
    List<Pair> previousPairs = new(PairRoom), currentPairs = new(PairRoom);
    HashSet<long> previousKeys = new(PairRoom), currentKeys = new(PairRoom);
    readonly List<Pair> retouched = new(PairRoom);
    readonly List<IDynamicTreeProxy> triggerCandidates = new();
    readonly List<Component> hookBuffer = new();

    static long PairKey(int s1, int s2) => s1 < s2 ? ((long)s1 << 32) | (uint)s2 : ((long)s2 << 32) | (uint)s1;

    internal int TriggerPairCount => previousPairs.Count;

    int contactMatrixVersion = -1, contactLayerChanges = -1;

    void UpdateTriggerContacts()
    {
        currentPairs.Clear();
        currentKeys.Clear();
        // Whether two shapes overlap changes only when one of them moves or changes: pairs of shapes that both
        // stayed as they were are kept, and only what moved looks around. Shapes riding a dynamic body move with it.
        bool all = contactMatrixVersion != Physics.layerMatrixVersion;
        contactMatrixVersion = Physics.layerMatrixVersion;
        bool layers = contactLayerChanges != GameObject.LayerChanges;
        contactLayerChanges = GameObject.LayerChanges;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool moved = all || c.host != null || c.moveStamp != c.contactStamp;
            c.contactStamp = c.moveStamp;
            if (layers)
            {
                int layer = c.gameObject.layer;
                moved |= layer != c.contactLayer;
                c.contactLayer = layer;
            }
            c.contactMoved = moved;
        }
        // A pair with a side that moved is most often still touching where it touched: trying those two shapes first
        // spares testing the rest of a mesh's triangles, one by one, until the touching one turns up again. Such pairs
        // follow the ones kept as they were.
        retouched.Clear();
        for (int i = 0; i < previousPairs.Count; i++)
        {
            var pair = previousPairs[i];
            if (!pair.Alive || !pair.a.built || !pair.b.built) continue;
            pair.stays = true;
            if (!pair.a.contactMoved && !pair.b.contactMoved)
            {
                currentPairs.Add(pair);
                currentKeys.Add(pair.key);
            }
            else if (pair.ShapesKept && (pair.a.isTrigger || pair.b.isTrigger) && MayTouch(pair.a, pair.b) && Overlaps(pair.shapeA, pair.shapeB))
                retouched.Add(pair);
        }
        for (int i = 0; i < retouched.Count; i++)
        {
            currentPairs.Add(retouched[i]);
            currentKeys.Add(retouched[i].key);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.contactMoved || !c.built) continue;
            var shapes = c.proxies!;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                var box = shape.WorldBoundingBox;
                triggerCandidates.Clear();
                world.DynamicTree.Query(triggerCandidates, in box);
                for (int k = 0; k < triggerCandidates.Count; k++)
                {
                    var proxy = triggerCandidates[k];
                    var other = OwnerOf(proxy);
                    if (other == null || other == c || !(c.isTrigger || other.isTrigger)) continue;
                    long key = PairKey(c.session, other.session);
                    if (currentKeys.Contains(key) || !MayTouch(c, other)) continue;
                    if (proxy is not RigidBodyShape otherShape || !Overlaps(shape, otherShape)) continue;
                    currentPairs.Add(new Pair
                    {
                        a = c, b = other, sessionA = c.session, sessionB = other.session, key = key, stays = previousKeys.Contains(key),
                        shapeA = shape, shapeB = otherShape, generationA = c.shapeGeneration, generationB = other.shapeGeneration,
                    });
                    currentKeys.Add(key);
                }
            }
        }

        // Exits first, so "left one area, entered the next" counts in that order.
        for (int i = 0; i < previousPairs.Count; i++)
        {
            var pair = previousPairs[i];
            if (!currentKeys.Contains(pair.key)) Dispatch(in pair, Contact.Exit);
        }
        for (int i = 0; i < currentPairs.Count; i++)
        {
            var pair = currentPairs[i];
            Dispatch(in pair, pair.stays ? Contact.Stay : Contact.Enter);
        }

        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
    }

    static bool MayTouch(Collider a, Collider b)
    {
        // A contact needs a body on one side; two parts of one body never report each other.
        if (a.attached == null && b.attached == null) return false;
        if (a.attached != null && a.attached == b.attached) return false;
        return Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer);
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    void Dispatch(in Pair pair, Contact kind)
    {
        // A collider switched off (even by an earlier callback) drops its contacts silently.
        if (!pair.Alive) return;
        Raise(pair.a, pair.b, kind);
        if (!pair.Alive) return;
        Raise(pair.b, pair.a, kind);
    }

    void Raise(Collider self, Collider other, Contact kind)
    {
        var go = self.gameObject;
        RaiseOn(go, other, kind);
        var rb = self.attached;
        if (rb != null && EngineObject.Exists(rb) && rb.gameObject != go) RaiseOn(rb.gameObject, other, kind);
    }

    void RaiseOn(GameObject go, Collider other, Contact kind)
    {
        if (!EngineObject.Exists(go) || go.triggerListeners == 0) return;
        int start = hookBuffer.Count;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].hooks & HookSet.TriggerContacts) != 0) hookBuffer.Add(comps[i]);
        for (int i = start; i < hookBuffer.Count; i++)
        {
            var c = hookBuffer[i];
            if (!c.enabledState || c.isDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case Contact.Enter: c.OnTriggerEnter(other); break;
                    case Contact.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Error($"OnTrigger{kind} of {c.name} ({c.GetType().Name}) failed: {e}"); }
        }
        hookBuffer.RemoveRange(start, hookBuffer.Count - start);
    }
}
