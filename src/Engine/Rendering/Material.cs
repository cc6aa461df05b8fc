namespace Vornak.Engine;

/// <summary>
/// A shader with named float, colour, vector and texture values. Renderers share a material unless they
/// ask for their own copy (<see cref="Renderer.Material"/>); a change to a shared material shows on every
/// renderer that uses it.
/// </summary>
public sealed class Material : IFloatPropertyTarget, IColorPropertyTarget
{
    private static int nextSortId;

    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");

    // small lists beat dictionaries here: a material has a handful of properties and the renderer walks them every draw
    internal readonly List<Prop<float>> floats = new();
    internal readonly List<Prop<Vector4>> vectors = new();
    internal readonly List<Prop<Texture?>> textures = new();
    private Shader shader;
    private int renderQueue = -1;

    internal struct Prop<T>
    {
        public int id;
        public T value;
        public Prop(int id, T value) { this.id = id; this.value = value; }
    }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        SortId = Interlocked.Increment(ref nextSortId) & 0xFFFFF;
    }

    /// <summary>A copy with the same shader and values; later changes to either leave the other alone.</summary>
    public Material(Material source) : this(source.shader)
    {
        Name = source.Name;
        renderQueue = source.renderQueue;
        floats.AddRange(source.floats);
        vectors.AddRange(source.vectors);
        textures.AddRange(source.textures);
        Transparent = source.Transparent;
    }

    public string Name { get; set; }

    internal int SortId { get; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set { shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Draw order: below 2500 opaque (sorted for batching), from 2500 transparent (sorted far to near).</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Transparent ? (int)Engine.RenderQueue.TRANSPARENT : shader.RenderQueue;
        set { renderQueue = value; Version++; }
    }

    /// <summary>Alpha blended, no depth writes.</summary>
    public bool Transparent { get; set; }

    /// <summary>Whether the material draws in the transparent pass.</summary>
    public bool IsTransparent => Transparent || RenderQueue >= 2500;

    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    #region Floats

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        Set(floats, id, value);
        Version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Find(floats, id) is int i and >= 0 ? floats[i].value : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    #endregion

    #region Colours and vectors

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>The colour of that name; white when unset, as an untouched colour property reads.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        int i = Find(vectors, id);
        if (i < 0) return id == EmissionColorId ? Color.Black : Color.White;
        var v = vectors[i].value;
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        Set(vectors, id, value);
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Find(vectors, id) is int i and >= 0 ? vectors[i].value : Vector4.Zero;

    #endregion

    #region Textures

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value)
    {
        Set(textures, id, value);
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Find(textures, id) is int i and >= 0 ? textures[i].value : null;

    #endregion

    /// <summary>Whether a value of that name was set on this material.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Find(floats, id) >= 0 || Find(vectors, id) >= 0 || Find(textures, id) >= 0;

    /// <summary>Copies every value of another material onto this one (shader kept).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        floats.Clear(); floats.AddRange(other.floats);
        vectors.Clear(); vectors.AddRange(other.vectors);
        textures.Clear(); textures.AddRange(other.textures);
        Version++;
    }

    private static int Find<T>(List<Prop<T>> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == id) return i;
        return -1;
    }

    private static void Set<T>(List<Prop<T>> list, int id, T value)
    {
        int i = Find(list, id);
        if (i >= 0) list[i] = new Prop<T>(id, value);
        else list.Add(new Prop<T>(id, value));
    }

    public override string ToString() => $"{Name} ({shader.Name})";
}
