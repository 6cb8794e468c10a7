namespace Concentra.Platform;

/// <summary>One loaded scene: its root objects in sibling order.</summary>
public sealed class Scene
{
    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public string Name { get; }

    public Engine Engine { get; }

    internal List<GameObject> Roots { get; } = [];

    public int RootCount => Roots.Count;

    public GameObject GetRoot(int index) => Roots[index];

    /// <summary>Makes a new object, last among the children of <paramref name="parent"/> (or the roots).</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null)
        {
            go.AttachInitial(parent);
        }
        else
        {
            Roots.Add(go);
        }

        return go;
    }

    /// <summary>Depth-first search by name (scene author and tools only; not for per-frame use).</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            var f = Find(r, name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static GameObject? Find(GameObject go, string name)
    {
        if (go.name == name)
        {
            return go;
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            var f = Find(go.GetChild(i), name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }
}

/// <summary>A template: builds a fresh object tree whose root carries a <typeparamref name="T"/>.</summary>
public sealed class Prefab<T>(string name, Func<Scene, T> build)
    where T : Component
{
    public string Name { get; } = name;

    internal T Build(Scene scene) => build(scene);
}

/// <summary>A background scene load; <see cref="isDone"/> turns true when the new scene has replaced the old.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool isDone { get; internal set; }
}
