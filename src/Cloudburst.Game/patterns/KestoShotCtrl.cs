using System.Collections;
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>One entry of a shot list: the shot to fire and the pattern time waited after it.</summary>
public sealed class ShotInfo
{
    public KestoBaseShot? _ShotObj;
    /// <summary>Seconds of pattern time waited after the shot is fired.</summary>
    public float _AfterDelay;

    public ShotInfo() { }

    public ShotInfo(KestoBaseShot? shot, float afterDelay)
    {
        _ShotObj = shot;
        _AfterDelay = afterDelay;
    }
}

/// <summary>
/// Runs an object's shot list: in order or at random, once or looping, with the shooting
/// object's "isAnim" lead-in before every shot when it has an animation controller.
/// </summary>
public sealed class KestoShotCtrl : Component
{
    /// <summary>Game time between the "isAnim" trigger and the shot it announces.</summary>
    public const float AnimLeadIn = 0.75f;

    public AXIS _AxisMove = AXIS.X_AND_Y;
    public bool _StartOnAwake;
    public float _StartOnAwakeDelay;
    public bool _Loop;
    public bool _AtRandom;
    public List<ShotInfo> _ShotList = new();
    public bool _Shooting;

    // Shared by a template and all its copies (the copier leaves reference holders alone), so a
    // copy can tell which of its own shots each entry of the template's list meant.
    private sealed class Origin { public KestoShotCtrl? Ctrl; }
    private Origin _origin;

    public KestoShotCtrl() => _origin = new Origin { Ctrl = this };

    public override void OnCopied()
    {
        var original = _origin.Ctrl;
        _origin = new Origin { Ctrl = this };
        if (original is null || original == this) return;
        // The copier duplicated the list but not its entries: give this copy entries of its own
        // that point at the matching shots of the copied tree.
        for (int i = 0; i < _ShotList.Count; i++)
        {
            var info = _ShotList[i];
            if (info is null) continue;
            _ShotList[i] = new ShotInfo(MapShot(original, info._ShotObj), info._AfterDelay);
        }
    }

    private KestoBaseShot? MapShot(KestoShotCtrl original, KestoBaseShot? shot)
    {
        if (shot is null) return null;
        // Walk up from the two controllers together until the original's ancestor contains the shot.
        GameObject? srcAnchor = original.gameObject, dstAnchor = gameObject;
        while (srcAnchor is not null && dstAnchor is not null)
        {
            var path = PathFrom(srcAnchor, shot.gameObject);
            if (path is not null)
            {
                var target = Follow(dstAnchor, path);
                if (target is null) return shot;
                int index = IndexAmongSameType(shot);
                return NthOfType(target, shot.GetType(), index) ?? shot;
            }
            srcAnchor = srcAnchor.Parent;
            dstAnchor = dstAnchor.Parent;
        }
        return shot; // the shot lives outside the copied tree: both share it
    }

    private static List<int>? PathFrom(GameObject anchor, GameObject node)
    {
        var path = new List<int>();
        for (var g = node; g is not null; g = g.Parent)
        {
            if (g == anchor)
            {
                path.Reverse();
                return path;
            }
            var p = g.Parent;
            if (p is null) return null;
            path.Add(IndexOf(p.Children, g));
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<GameObject> list, GameObject g)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == g) return i;
        return -1;
    }

    private static GameObject? Follow(GameObject anchor, List<int> path)
    {
        var g = anchor;
        for (int i = 0; i < path.Count; i++)
        {
            if (path[i] < 0 || path[i] >= g.Children.Count) return null;
            g = g.Children[path[i]];
        }
        return g;
    }

    private static int IndexAmongSameType(KestoBaseShot shot)
    {
        int n = 0;
        var comps = shot.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] == shot) return n;
            if (comps[i].GetType() == shot.GetType()) n++;
        }
        return 0;
    }

    private static KestoBaseShot? NthOfType(GameObject go, Type type, int index)
    {
        int n = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].GetType() != type) continue;
            if (n++ == index) return (KestoBaseShot)comps[i];
        }
        return null;
    }

    private bool _autoStartPending;
    private List<ShotInfo>? _round;

    public override void Awake()
    {
        if (!_StartOnAwake) return;
        // An object made hidden wakes before it can run anything: start when it is first shown.
        if (gameObject.activeInHierarchy) StartOnAwakeNowOrLater();
        else _autoStartPending = true;
    }

    public override void OnEnable()
    {
        if (!_autoStartPending) return;
        _autoStartPending = false;
        StartOnAwakeNowOrLater();
    }

    private void StartOnAwakeNowOrLater()
    {
        // Without a delay the routine would start the shot routine at once: do so without one.
        if (_StartOnAwakeDelay > 0f) RunCoroutine(StartOnAwake());
        else StartShotRoutine();
    }

    private IEnumerator StartOnAwake()
    {
        if (_StartOnAwakeDelay > 0f) yield return KestoUtil.WaitForSeconds(World, _StartOnAwakeDelay);
        StartShotRoutine();
    }

    public override void OnDisable() => _Shooting = false;

    /// <summary>Begins the shot routine (a second start while it runs does nothing).</summary>
    public void StartShotRoutine()
    {
        if (!gameObject.activeInHierarchy) return;
        RunCoroutine(ShotRoutine());
    }

    /// <summary>Stops every timed sequence of the controller.</summary>
    public void StopShotRoutine()
    {
        StopAllCoroutines();
        _Shooting = false;
    }

    private IEnumerator ShotRoutine()
    {
        var log = World.Log;
        if (_ShotList is null || _ShotList.Count == 0)
        {
            log.Warning("Cannot shot because ShotList is not set.");
            yield break;
        }

        bool anyShot = false, anyDelay = false;
        for (int i = 0; i < _ShotList.Count; i++)
        {
            var info = _ShotList[i];
            if (info is null) continue;
            if (info._ShotObj is not null) anyShot = true;
            if (info._AfterDelay > 0f) anyDelay = true;
        }
        if (!anyShot)
        {
            log.Warning("Cannot shot because all ShotObj of ShotList is not set.");
            if (!anyDelay) log.Warning("Cannot shot because all AfterDelay of ShotList is zero.");
            yield break;
        }
        if (!anyDelay)
        {
            // Every entry would fire in the same frame, forever.
            log.Warning("Cannot shot because all AfterDelay of ShotList is zero.");
            yield break;
        }

        if (_Shooting) yield break;
        _Shooting = true;

        // In order, the round only reads its list: keep one for the next start (an enemy's guns start
        // each time it is spawned). A random round takes entries out, so it has a list of its own.
        List<ShotInfo> round;
        if (_AtRandom) round = new List<ShotInfo>(_ShotList);
        else
        {
            round = _round ??= new List<ShotInfo>(_ShotList.Count);
            round.Clear();
            round.AddRange(_ShotList);
        }
        int index = 0;
        while (true)
        {
            if (_AtRandom) index = World.Random.Range(0, round.Count);
            var info = round[index];

            if (info?._ShotObj is { } shot)
            {
                var anim = GetComponent<Animator>();
                if (anim is not null)
                {
                    anim.SetTrigger(AnimNames.IsAnim);
                    // Game time, not pattern time: the animation runs on the game's clock.
                    yield return Wait.Seconds(AnimLeadIn);
                }
                shot.SetShotCtrl(this);
                shot.Shot();
            }

            float after = info?._AfterDelay ?? 0f;
            if (after > 0f) yield return KestoUtil.WaitForSeconds(World, after);

            if (_AtRandom)
            {
                round.RemoveAt(index);
                if (round.Count == 0)
                {
                    if (!_Loop) break;
                    round.AddRange(_ShotList);
                }
            }
            else
            {
                if (!_Loop && index >= round.Count - 1) break;
                index = (index + 1) % round.Count;
            }
        }
        _Shooting = false;
    }
}
