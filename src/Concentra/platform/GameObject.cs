/*
 * Keeps the scene tree's links and works out world transforms and active state from them. Nothing
 * derived is cached: position, rotation, scale and activity are recomputed through the parent
 * links on each read, so a change to an ancestor shows at once. A node with a parent belongs in
 * that parent's child list and a node without one in the scene's roots, and reparenting has to
 * update list, parent link and scene together. The engine is told when a component is added and
 * when an object becomes active in the hierarchy.
 */
using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// A node of the scene tree: a name, a local transform, children in sibling order and components.
/// Structural removal (destruction) is only ever committed by the engine at the end of a frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private GameObject? parent;
    private bool selfActive = true;

    /// <summary>
    /// Sets the scene but enters no list; the new node is not reachable from the tree until it is
    /// added to the roots or passed to AttachInitial.
    /// </summary>
    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
    }

    public string name;

    public Vector3 localPosition;

    public Quaternion localRotation = Quaternion.Identity;

    public Vector3 localScale = Vector3.One;

    public Scene Scene { get; internal set; }

    public Engine Engine => Scene.Engine;

    public GameObject? Parent => parent;

    public int ChildCount => children.Count;

    public GameObject GetChild(int index) => children[index];

    internal List<GameObject> Children => children;

    internal List<Component> Components => components;

    /// <summary>False once the engine has carried out this object's destruction.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destruction was asked for and will happen at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Kept when the scene changes.</summary>
    public bool Persistent { get; internal set; }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.selfActive)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Switching off raises no engine call. Switching on under an inactive ancestor only records
    /// the flag, and when that ancestor is switched on later, OnActivated receives the ancestor,
    /// not this object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (selfActive == value)
        {
            return;
        }

        selfActive = value;
        if (value && activeInHierarchy)
        {
            Engine.OnActivated(this);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        Engine.Register(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, since it
    /// is not limited to Component.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// The search starts with this object itself and ignores whether objects are active.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    // ---- hierarchy ----
    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : Scene.Roots.IndexOf(this);

    private List<GameObject> Siblings => parent != null ? parent.children : Scene.Roots;

    /// <summary>
    /// Later siblings come later in scene order, so KeyboardFocus.FrontMost prefers their buttons.
    /// </summary>
    public void SetAsLastSibling()
    {
        var s = Siblings;
        s.Remove(this);
        s.Add(this);
    }

    public void SetAsFirstSibling()
    {
        var s = Siblings;
        s.Remove(this);
        s.Insert(0, this);
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        // The world pose must be read before the parent link changes, because these getters walk
        // through it.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = activeInHierarchy;
        // Siblings picks its list from the current parent and scene, so removal has to precede
        // both updates.
        Siblings.Remove(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.Scene != Scene)
            {
                MoveToScene(newParent.Scene);
            }
        }
        else
        {
            Scene.Roots.Add(this);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            if (newParent != null)
            {
                var ps = newParent.lossyScale;
                // A world scale of 2 under a parent scale of 4 gives a local scale of 0.5.
                localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }

        if (!wasActive && activeInHierarchy)
        {
            Engine.OnActivated(this);
        }
    }

    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in children)
        {
            c.MoveToScene(scene);
        }
    }

    // ---- transform ----
    public Vector3 position
    {
        get => parent != null ? parent.TransformPoint(localPosition) : localPosition;
        set => localPosition = parent != null ? parent.InverseTransformPoint(value) : value;
    }

    public Quaternion rotation => parent != null ? parent.rotation * localRotation : localRotation;

    /// <summary>
    /// Multiplied per axis without regard to rotation, so it is only approximate when a rotated
    /// object sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale => parent != null ? parent.lossyScale * localScale : localScale;

    /// <summary>
    /// Scales, rotates, then translates, and repeats this in each ancestor. With scale 2, no
    /// rotation and position X 10, a root maps X 1 to 12.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var q = localPosition + Vector3.Transform(p * localScale, localRotation);
        return parent != null ? parent.TransformPoint(q) : q;
    }

    /// <summary>
    /// Undoes TransformPoint from the outermost ancestor inwards: X 12 less 10, divided by 2, gives
    /// 1. An axis with zero scale yields 0, so the round trip loses that coordinate.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = parent != null ? parent.InverseTransformPoint(world) : world;
        var v = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(SafeDiv(v.X, localScale.X), SafeDiv(v.Y, localScale.Y), SafeDiv(v.Z, localScale.Z));
    }

    /// <summary>Turns the object about its own axes by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        const float toRad = MathF.PI / 180f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, eulerDegrees.Y * toRad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, eulerDegrees.X * toRad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, eulerDegrees.Z * toRad);
        // Multiplying on the right makes the turn relative to the object's own axes; normalizing
        // stops rounding errors from building up over repeated calls.
        localRotation = Quaternion.Normalize(localRotation * q);
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// Removes the node from no earlier list and reports no activation, so it suits only a node not
    /// yet placed in the tree.
    /// </summary>
    internal void AttachInitial(GameObject p)
    {
        parent = p;
        Scene = p.Scene;
        p.children.Add(this);
    }

    /// <summary>
    /// Marks the whole subtree but leaves its links and lists intact.
    /// </summary>
    internal void MarkDead()
    {
        IsAlive = false;
        foreach (var c in children)
        {
            c.MarkDead();
        }
    }

    internal void DetachFromTree()
    {
        // Must run before the parent is cleared, or Siblings would return the scene's roots
        // instead of the parent's list.
        Siblings.Remove(this);
        parent = null;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => name;
}
