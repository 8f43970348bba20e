namespace Velmora.Engine;

/// <summary>The world's lookups by name and tag; they see active objects only, unless they say otherwise.</summary>
public sealed partial class World
{
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var r in all)
                if (r.name == parts[0] && r.activeInHierarchy && r.transform.Find(parts[1]) is { } t && t.gameObject.activeInHierarchy)
                    return t.gameObject;
            return null;
        }
        foreach (var o in all)
            if (o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.activeInHierarchy) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list) || list.Count == 0) return Array.Empty<GameObject>();
        var n = 0;
        foreach (var o in list) if (o.activeInHierarchy) n++;
        var result = new GameObject[n];
        var i = 0;
        foreach (var o in list) if (o.activeInHierarchy) result[i++] = o;
        return result;
    }

    /// <summary>Counts active objects of a tag without allocating.</summary>
    public int CountWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return 0;
        var n = 0;
        foreach (var o in list) if (o.activeInHierarchy) n++;
        return n;
    }

    /// <summary>The objects of a tag, active or not, for read-only walks that must not allocate.</summary>
    public IReadOnlyList<GameObject> TaggedObjects(string tag) => byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();

    public IEnumerable<T> FindAll<T>() where T : Component
    {
        foreach (var o in all)
            if (o.activeInHierarchy)
                foreach (var c in o.components)
                    if (c is T t) yield return t;
    }
}
