namespace Vornak.Engine;

/// <summary>
/// Animated copies of shared materials: an effect that animates one renderer's look takes a copy, changes
/// only the copy, and gives it back when it is done, so the other renderers sharing the source keep it
/// (and keep batching together). Copies are reused: at most one per simultaneous animation of a source.
/// One pool per world (<see cref="Of"/>); main thread only.
/// </summary>
public sealed class MaterialPool
{
    public const string NOT_FOUND = "Could not find the animatedMaterial in pool list !";

    private sealed class Item
    {
        public required Material originalMat;
        public required Material animatedMat;
        public bool inUse;
    }

    // never shrinks: copies live as long as their world
    private readonly List<Item> materials = new();

    /// <summary>The pool of <paramref name="world"/>, made on first use.</summary>
    public static MaterialPool Of(World world) => world.Services.GetOrAdd(static () => new MaterialPool());

    /// <summary>The pool of the world running on this thread.</summary>
    public static MaterialPool Instance => Of(World.Current);

    /// <summary>Copies made so far, in use or free.</summary>
    public int Count => materials.Count;

    public int InUseCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < materials.Count; i++) if (materials[i].inUse) n++;
            return n;
        }
    }

    /// <summary>
    /// A copy of <paramref name="source"/> for one animation: the first free copy of it, made to look like the
    /// source again, or a new one. The source itself is never changed.
    /// </summary>
    public Material GetAnimatedMat(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (int i = 0; i < materials.Count; i++)
        {
            var item = materials[i];
            if (item.inUse || !ReferenceEquals(item.originalMat, source)) continue;
            item.inUse = true;
            // the last animation left its values on the copy
            item.animatedMat.Shader = source.Shader;
            item.animatedMat.CopyPropertiesFrom(source);
            item.animatedMat.Transparent = source.Transparent;
            return item.animatedMat;
        }
        var copy = new Material(source) { Name = source.Name + " (Animated)" };
        materials.Add(new Item { originalMat = source, animatedMat = copy, inUse = true });
        return copy;
    }

    /// <summary>
    /// Takes a copy back and returns its source. A material the pool did not hand out (or already took back)
    /// is refused: the error <see cref="NOT_FOUND"/> is logged and null returned.
    /// </summary>
    public Material? GetOriginalMat(Material? animated)
    {
        if (animated is not null)
        {
            for (int i = 0; i < materials.Count; i++)
            {
                var item = materials[i];
                if (!item.inUse || !ReferenceEquals(item.animatedMat, animated)) continue;
                item.inUse = false;
                return item.originalMat;
            }
        }
        Log.Error(NOT_FOUND, animated);
        return null;
    }

    /// <summary>Whether <paramref name="material"/> is one of this pool's copies, handed out or not.</summary>
    public bool IsAnimatedCopy(Material? material)
    {
        if (material is null) return false;
        for (int i = 0; i < materials.Count; i++)
            if (ReferenceEquals(materials[i].animatedMat, material)) return true;
        return false;
    }
}
