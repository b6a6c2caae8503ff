using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Physics;

// Contacts: the exact overlap test of a candidate pair, and begin and end events from comparing
// this step's pairs with the last step's.
public sealed partial class PhysicsWorld2D
{
    // Pairs found this step (keys sorted with the index of their pair), and the contact sets of the
    // last step and the next, sorted by key.
    private ulong[] _foundKeys = new ulong[64];
    private int[] _foundOrder = new int[64];
    private Pair[] _foundPairs = new Pair[64];
    private int _foundCount;
    private ulong[] _prevKeys = new ulong[64];
    private Pair[] _prevPairs = new Pair[64];
    private int _prevCount;
    private ulong[] _nextKeys = new ulong[64];
    private Pair[] _nextPairs = new Pair[64];

    private struct Pair
    {
        public Collider2D A, B; // A has the lower shape id
        public int GenA, GenB;
    }
    private void TestPair(int i, int j)
    {
        ref var ab = ref _layerBounds[i];
        ref var bb = ref _layerBounds[j];
        if (ab.MinX > bb.MaxX || bb.MinX > ab.MaxX || ab.MinY > bb.MaxY || bb.MinY > ab.MaxY) return;
        ref var a = ref _data[i];
        ref var b = ref _data[j];
        if (!a.Trigger && !b.Trigger) return;
        if (a.Circle && b.Circle)
        {
            float dx = a.Cx - b.Cx, dy = a.Cy - b.Cy, rr = a.R + b.R;
            if (dx * dx + dy * dy > rr * rr) return;
        }
        else if (a.Circle)
        {
            if (!CircleTouchesBox(a.Cx, a.Cy, a.R, ref bb)) return;
        }
        else if (b.Circle)
        {
            if (!CircleTouchesBox(b.Cx, b.Cy, b.R, ref ab)) return;
        }
        var bodyA = BodyOf(i);
        var bodyB = BodyOf(j);
        if (bodyA is null && bodyB is null) return;
        if (ReferenceEquals(bodyA, bodyB)) return;

        var ca = _shapes[_snapSlot[i]]!;
        var cb = _shapes[_snapSlot[j]]!;
        if (ca.ShapeId > cb.ShapeId) (ca, cb) = (cb, ca);
        int n = _foundCount;
        if (n == _foundKeys.Length)
        {
            Array.Resize(ref _foundKeys, n * 2);
            Array.Resize(ref _foundOrder, n * 2);
            Array.Resize(ref _foundPairs, n * 2);
        }
        _foundKeys[n] = ((ulong)(uint)ca.ShapeId << 32) | (uint)cb.ShapeId;
        _foundOrder[n] = n;
        ref var p = ref _foundPairs[n];
        p.A = ca; p.B = cb; p.GenA = ca.Generation; p.GenB = cb.Generation;
        _foundCount = n + 1;
    }

    private static bool CircleTouchesBox(float cx, float cy, float r, ref Bounds box)
    {
        float nx = MathX.Clamp(cx, box.MinX, box.MaxX);
        float ny = MathX.Clamp(cy, box.MinY, box.MaxY);
        float dx = cx - nx, dy = cy - ny;
        return dx * dx + dy * dy <= r * r;
    }

    private Rigidbody2D? BodyOf(int i)
    {
        switch (_snapBodyState[i])
        {
            case 1: return null;
            case 2: return _snapBody[i];
        }
        var body = FindBody(_shapes[_snapSlot[i]]!.gameObject);
        if (body is null)
        {
            _snapBodyState[i] = 1;
            return null;
        }
        _snapBody[i] = body;
        _snapBodyState[i] = 2;
        if (_bodyLookups == _lookedUp.Length) Array.Resize(ref _lookedUp, _lookedUp.Length * 2);
        _lookedUp[_bodyLookups++] = i;
        return body;
    }

    // ------------------------------------------------------------------ contact events

    private void DispatchContacts()
    {
        int found = _foundCount;
        if (_nextKeys.Length < found)
        {
            int size = _nextKeys.Length;
            while (size < found) size *= 2;
            _nextKeys = new ulong[size];
            _nextPairs = new Pair[size];
        }
        int p = 0, c = 0, w = 0;
        while (p < _prevCount || c < found)
        {
            // A pair that overlaps in several cells is filed once, but make sure of it.
            if (c > 0 && c < found && _foundKeys[c] == _foundKeys[c - 1]) { c++; continue; }
            if (c >= found || (p < _prevCount && _prevKeys[p] < _foundKeys[c]))
            {
                End(_prevPairs[p]);
                p++;
                continue;
            }
            ref var now = ref _foundPairs[_foundOrder[c]];
            bool keep;
            if (p >= _prevCount || _foundKeys[c] < _prevKeys[p])
            {
                keep = Begin(now);
            }
            else
            {
                ref var old = ref _prevPairs[p];
                if (old.GenA == now.GenA && old.GenB == now.GenB) keep = true;
                else
                {
                    // Same shapes, but one of them was switched off and on again in between.
                    End(old);
                    keep = Begin(now);
                }
                p++;
            }
            if (keep)
            {
                _nextKeys[w] = _foundKeys[c];
                _nextPairs[w] = now;
                w++;
            }
            c++;
        }
        // Drop references to shapes that may since have been destroyed.
        Array.Clear(_prevPairs, 0, _prevCount);
        Array.Clear(_foundPairs, 0, found);
        (_prevKeys, _nextKeys) = (_nextKeys, _prevKeys);
        (_prevPairs, _nextPairs) = (_nextPairs, _prevPairs);
        _prevCount = w;
        _foundCount = 0;
    }

    private static bool IsCurrent(Collider2D c, int generation) => c.Registered && c.Generation == generation;

    private static bool Begin(in Pair pair)
    {
        // A shape switched off by an earlier callback this step takes no new contacts.
        if (!IsCurrent(pair.A, pair.GenA) || !IsCurrent(pair.B, pair.GenB)) return false;
        SendEnter(pair.A, pair.B);
        if (IsCurrent(pair.B, pair.GenB)) SendEnter(pair.B, pair.A);
        return true;
    }

    private static void End(in Pair pair)
    {
        if (IsCurrent(pair.A, pair.GenA)) SendExit(pair.A, pair.B);
        if (IsCurrent(pair.B, pair.GenB)) SendExit(pair.B, pair.A);
    }

    // The whole object hears the event even if one of its components hides it part way through.
    private static void SendEnter(Collider2D self, Collider2D other)
    {
        var list = self.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.Enabled && comp.Awoken) comp.OnTriggerEnter2D(other);
        }
    }

    private static void SendExit(Collider2D self, Collider2D other)
    {
        var list = self.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.Enabled && comp.Awoken) comp.OnTriggerExit2D(other);
        }
    }
}
