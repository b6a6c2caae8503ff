using System.Numerics;

namespace Cloudburst.Platform;

/// <summary>
/// Position, rotation and scale of one object relative to its parent. The world is 2D in x/y:
/// rotations about z compose down the hierarchy; the angle about y is carried for the bullet
/// library's X_AND_Z plane but does not move children.
/// </summary>
/// <remarks>
/// World values are worked out on demand from the locals (which are plain fields, written freely
/// by game code and tweens), walking the parent chain once per read. A parent that is a scene root,
/// the usual holder of pooled bullets, is read straight from its fields.
/// </remarks>
public sealed class Transform
{
    public GameObject gameObject { get; }
    public Vector3 localPosition;
    /// <summary>Euler angles in degrees (x is unused, y and z as the game sets them).</summary>
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;

    /// <summary>The parent object's transform; kept in step with <see cref="GameObject.Parent"/> by the object.</summary>
    internal Transform? ParentTransform;

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => ParentTransform;
    public string name => gameObject.Name;
    public string tag => gameObject.Tag;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            var pt = ParentTransform;
            if (pt is null) return localPosition;
            if (pt.ParentTransform is null)
                return Place(pt.localPosition, pt.localEulerAngles.Z, pt.localScale, localPosition);
            pt.GetWorld(out var pp, out var pe, out var ps);
            return Place(pp, pe.Z, ps, localPosition);
        }
        set
        {
            var pt = ParentTransform;
            if (pt is null) { localPosition = value; return; }
            Vector3 pp, ps;
            float pa;
            if (pt.ParentTransform is null)
            {
                pp = pt.localPosition;
                pa = pt.localEulerAngles.Z;
                ps = pt.localScale;
            }
            else
            {
                pt.GetWorld(out pp, out var pe, out ps);
                pa = pe.Z;
            }
            Vector2 xy = MathX.Rotate(new Vector2(value.X - pp.X, value.Y - pp.Y), -pa);
            localPosition = new Vector3(
                ps.X != 0 ? xy.X / ps.X : 0f,
                ps.Y != 0 ? xy.Y / ps.Y : 0f,
                ps.Z != 0 ? (value.Z - pp.Z) / ps.Z : 0f);
        }
    }

    /// <summary>World euler angles: the parents' angles added up.</summary>
    public Vector3 eulerAngles
    {
        get
        {
            var pt = ParentTransform;
            return pt is null ? localEulerAngles : localEulerAngles + pt.eulerAngles;
        }
        set
        {
            var pt = ParentTransform;
            localEulerAngles = pt is null ? value : value - pt.eulerAngles;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var pt = ParentTransform;
            return pt is null ? localScale : localScale * pt.lossyScale;
        }
    }

    /// <summary>World position and scale in one walk up the chain (what a shape needs for its bounds).</summary>
    internal void GetWorldPositionAndScale(out Vector3 worldPosition, out Vector3 worldScale)
    {
        var pt = ParentTransform;
        if (pt is null)
        {
            worldPosition = localPosition;
            worldScale = localScale;
            return;
        }
        if (pt.ParentTransform is null)
        {
            Vector3 ps = pt.localScale;
            worldPosition = Place(pt.localPosition, pt.localEulerAngles.Z, ps, localPosition);
            worldScale = localScale * ps;
            return;
        }
        pt.GetWorld(out var pp, out var pe, out var pws);
        worldPosition = Place(pp, pe.Z, pws, localPosition);
        worldScale = localScale * pws;
    }

    /// <summary>World position, angles and scale together; the same arithmetic as the separate properties.</summary>
    private void GetWorld(out Vector3 worldPosition, out Vector3 worldEuler, out Vector3 worldScale)
    {
        var pt = ParentTransform;
        if (pt is null)
        {
            worldPosition = localPosition;
            worldEuler = localEulerAngles;
            worldScale = localScale;
            return;
        }
        pt.GetWorld(out var pp, out var pe, out var ps);
        worldPosition = Place(pp, pe.Z, ps, localPosition);
        worldEuler = localEulerAngles + pe;
        worldScale = localScale * ps;
    }

    /// <summary>A local point carried into the frame of a parent at <paramref name="pp"/>, turned <paramref name="angleZ"/> and scaled <paramref name="ps"/>.</summary>
    private static Vector3 Place(Vector3 pp, float angleZ, Vector3 ps, Vector3 local)
    {
        Vector2 xy = MathX.Rotate(new Vector2(local.X * ps.X, local.Y * ps.Y), angleZ);
        return new Vector3(pp.X + xy.X, pp.Y + xy.Y, pp.Z + local.Z * ps.Z);
    }

    /// <summary>World direction of the local +y axis in the x/y plane.</summary>
    public Vector3 up => MathX.Rotate(Vector2.UnitY, eulerAngles.Z).WithZ();
    /// <summary>World direction of the local +x axis in the x/y plane.</summary>
    public Vector3 right => MathX.Rotate(Vector2.UnitX, eulerAngles.Z).WithZ();

    public int childCount => gameObject.Children.Count;
    public Transform GetChild(int i) => gameObject.Children[i].transform;

    public void SetPositionAndRotation(Vector3 pos, Vector3 euler)
    {
        position = pos;
        eulerAngles = euler;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
