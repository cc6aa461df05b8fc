namespace Vornak.Engine;

/// <summary>
/// A tree of groups, each with a volume in decibels. Sources routed to a group play at the product of the
/// linear volumes from that group up to the master. Exposed parameters name group volumes for
/// <see cref="SetFloat"/> and <see cref="GetFloat"/>.
/// </summary>
public sealed class AudioMixer
{
    public const float MIN_DB = -80f;
    public const float MAX_DB = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; set; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path ("Master/Music/Loops") ends with the given path.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal) || string.IsNullOrEmpty(subPath)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Names a group's volume as a parameter.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer", nameof(group));
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels (clamped to -80..20); false for an unknown name or a value that isn't a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposed.TryGetValue(name, out var g))
        {
            Log.Warning($"Mixer {Name} has no exposed parameter \"{name}\"");
            return false;
        }
        if (!float.IsFinite(value))
        {
            Log.Warning($"Mixer {Name}: refused {value} for \"{name}\"");
            return false;
        }
        g.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (exposed.TryGetValue(name, out var g)) { value = g.VolumeDb; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed volume back to 0 dB.</summary>
    public bool ClearFloat(string name)
    {
        if (!exposed.TryGetValue(name, out var g)) return false;
        g.VolumeDb = 0f;
        return true;
    }

    /// <summary>Decibels to a gain factor; -80 dB and below is silence.</summary>
    public static float DbToLinear(float db) => db <= MIN_DB ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A gain factor to decibels; 0 gives -80.</summary>
    public static float LinearToDb(float linear) => linear <= 1e-4f ? MIN_DB : MathF.Max(MIN_DB, 20f * MathF.Log10(linear));
}

/// <summary>A group of a mixer; sources play through it.</summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = Mathf.Clamp(value, AudioMixer.MIN_DB, AudioMixer.MAX_DB);
    }

    /// <summary>The gain of this group and all above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= AudioMixer.DbToLinear(x.volumeDb);
            return g;
        }
    }

    public override string ToString() => Path;
}
