using System.Numerics;

namespace Cloudburst.Platform;

/// <summary>
/// Position, rotation and scale of one object relative to its parent. The world is 2D in x/y:
/// rotations about z compose down the hierarchy; the angle about y is carried for the bullet
/// library's X_AND_Z plane but does not move children.
/// </summary>
public sealed class Transform
{
    public GameObject gameObject { get; }
    public Vector3 localPosition;
    /// <summary>Euler angles in degrees (x is unused, y and z as the game sets them).</summary>
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => gameObject.Parent?.transform;
    public string name => gameObject.Name;
    public string tag => gameObject.Tag;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            var p = gameObject.Parent;
            if (p is null) return localPosition;
            var pt = p.transform;
            Vector3 pp = pt.position;
            Vector3 ps = pt.lossyScale;
            Vector2 xy = MathX.Rotate(new Vector2(localPosition.X * ps.X, localPosition.Y * ps.Y), pt.eulerAngles.Z);
            return new Vector3(pp.X + xy.X, pp.Y + xy.Y, pp.Z + localPosition.Z * ps.Z);
        }
        set
        {
            var p = gameObject.Parent;
            if (p is null) { localPosition = value; return; }
            var pt = p.transform;
            Vector3 pp = pt.position;
            Vector3 ps = pt.lossyScale;
            Vector2 xy = MathX.Rotate(new Vector2(value.X - pp.X, value.Y - pp.Y), -pt.eulerAngles.Z);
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
            var p = gameObject.Parent;
            return p is null ? localEulerAngles : localEulerAngles + p.transform.eulerAngles;
        }
        set
        {
            var p = gameObject.Parent;
            localEulerAngles = p is null ? value : value - p.transform.eulerAngles;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var p = gameObject.Parent;
            return p is null ? localScale : localScale * p.transform.lossyScale;
        }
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
