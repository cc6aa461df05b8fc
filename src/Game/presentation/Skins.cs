using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Presentation;

/// <summary>The template shown at one place of a model (<see cref="skinPartIndex"/>), for the default look or a skin.</summary>
public sealed class SkinPart : NamedAsset
{
    public GameObject? prefab;
    public int skinPartIndex;

    public SkinPart() { }
    public SkinPart(string name, int skinPartIndex, GameObject? prefab) : base(name)
    {
        this.skinPartIndex = skinPartIndex;
        this.prefab = prefab;
    }
}

/// <summary>A look of the block: a template for each place of the models. Its name is its English title.</summary>
public sealed class Skin : NamedAsset, IStoreSkin
{
    public SkinPart?[] skinParts = Array.Empty<SkinPart?>();
    /// <summary>The skin's picture on its button of the skin page.</summary>
    public Sprite? playerPreview;

    public Skin() { }
    public Skin(string name) : base(name) { }

    public Sprite? PlayerPreview => playerPreview;

    /// <summary>"skin_" and the name lower-cased culture-invariantly, spaces and hyphens made underscores.</summary>
    public string GetId() => IdOf(Name);

    /// <inheritdoc cref="GetId"/>
    public static string IdOf(string name) => "skin_" + (name ?? "").ToLowerInvariant().Replace(' ', '_').Replace('-', '_');

    /// <summary>This skin's part for the place of <paramref name="defaultPart"/>, or null.</summary>
    public SkinPart? GetSkinPart(SkinPart defaultPart)
    {
        int i = defaultPart.skinPartIndex;
        return i >= 0 && i < skinParts.Length ? skinParts[i] : null;
    }

    public void CollectRefs() { }

    public void CollectReferences() { }
}

/// <summary>
/// The skins of the game, the player's chosen one (<see cref="used"/>, saved as "player_skin") and the one shown
/// for a while (a replay's, or one previewed on the skin page). Every place of the models (<see cref="SkinParent"/>)
/// follows <see cref="currentSkin"/>. One per world (<see cref="Of"/>); main thread only.
/// </summary>
public sealed class SkinList : NamedAsset, ISkins, ISkinStore
{
    public const string PREFERENCE = StorePage.SELECTED_SKIN;
    public const string NOT_FOUND = "Skin not found: ";

    private readonly World world;

    /// <summary>The skin the models show now.</summary>
    public Skin? currentSkin;
    public Skin[] skins = Array.Empty<Skin>();
    public PersistentInfos? persistentInfos;
    public GameEvent? onClean;

    private int usedIndex, shownIndex;
    private Action? initHandler;
    internal readonly List<SkinParent> allSkinParents = new();
    private SkinParent[] walk = Array.Empty<SkinParent>();

    public SkinList(World world, string name = "SkinList") : base(name) => this.world = world;

    /// <summary>The world's skins, or null when the game gave it none.</summary>
    public static SkinList? Of(World world) => world.Services.Get<SkinList>();

    /// <summary>Makes this the world's skin list.</summary>
    public SkinList Register() => world.Services.Set(this);

    /// <summary>Index of the player's chosen skin (the first when the list has no such index).</summary>
    public int used
    {
        get => usedIndex >= 0 && usedIndex < skins.Length ? usedIndex : 0;
        set => usedIndex = value;
    }

    /// <summary>Index of the skin shown for a while.</summary>
    public int shown
    {
        get => shownIndex >= 0 && shownIndex < skins.Length ? shownIndex : used;
        set => shownIndex = value;
    }

    public int Used => used;
    public int Count => skins.Length;
    public IReadOnlyList<SkinParent> Places => allSkinParents;

    public Skin? GetPlayerSkin() => skins.Length > 0 ? skins[used] : null;
    public Skin? GetShownSkin() => skins.Length > 0 ? skins[shown] : null;

    public string PlayerSkinId => GetPlayerSkin()?.GetId() ?? "";

    IStoreSkin ISkinStore.GetSkin(int index) => skins[index];
    IStoreSkin? ISkinStore.GetPlayerSkin() => GetPlayerSkin();
    void ISkinStore.ShowSkin(IStoreSkin skin) => ShowSkin(skin.GetId());

    private Preferences? Preferences => world.Services.Get<Preferences>();

    /// <summary>Restores the saved skin and shows it; listens to the map clean once.</summary>
    public void Clean()
    {
        if (onClean is not null)
        {
            initHandler ??= Init;
            onClean.RemoveListener(initHandler);
            onClean.AddListener(initHandler);
        }
        if (Preferences is { } prefs && prefs.HasKey(PREFERENCE))
        {
            ShowSkin(prefs.GetString(PREFERENCE));
            SelectSkin(shown);
        }
        Init();
    }

    /// <summary>The player's skin, except while a replay is watched from outside a game: then the replay's.</summary>
    public void Init()
    {
        bool watching = persistentInfos is { playMode: PersistentInfos.PlayMode.NONE } p && p.replayMode != PersistentInfos.ReplayMode.NONE;
        currentSkin = watching ? GetShownSkin() : GetPlayerSkin();
        Refresh();
    }

    /// <summary>Makes skin <paramref name="index"/> the player's and shows it.</summary>
    public void SelectSkin(int index)
    {
        if (skins.Length == 0) return;
        used = Math.Clamp(index, 0, skins.Length - 1);
        currentSkin = GetPlayerSkin();
        Refresh();
    }

    /// <summary>
    /// Shows the first skin with that id for a while. An empty id shows the player's skin; an unknown one too,
    /// with the error logged, and the skin shown for a while becomes the player's, so that a later map clean
    /// does not bring back whatever was shown before.
    /// </summary>
    public void ShowSkin(string? id)
    {
        if (!string.IsNullOrEmpty(id))
        {
            for (int i = 0; i < skins.Length; i++)
            {
                if (skins[i]?.GetId() != id) continue;
                shown = i;
                currentSkin = skins[i];
                Refresh();
                return;
            }
            Log.Error(NOT_FOUND + id);
            shown = used;
        }
        currentSkin = GetPlayerSkin();
        Refresh();
    }

    public void ShowSkin(Skin skin) => ShowSkin(skin.GetId());

    /// <summary>Every place shows the current skin again.</summary>
    public void Refresh()
    {
        // a place's new part may hold places of its own, which register while we walk
        int n = allSkinParents.Count;
        if (walk.Length < n) walk = new SkinParent[Math.Max(n, walk.Length * 2)];
        allSkinParents.CopyTo(walk);
        for (int i = 0; i < n; i++)
        {
            var place = walk[i];
            walk[i] = null!;
            if (place && place.IsActiveAndEnabled) place.Refresh();
        }
    }
}

/// <summary>A place of a model: shows the current skin's part for it, or its own default part.</summary>
public sealed class SkinParent : Component
{
    public SkinPart? skinPart;

    private ObjectPool Pool => World.GetOrAddSystem<ObjectPool>();

    protected override void OnEnable()
    {
        SkinList.Of(World)?.allSkinParents.Add(this);
        Refresh();
    }

    protected override void OnDisable() => SkinList.Of(World)?.allSkinParents.Remove(this);

    /// <summary>The template this place should show now, or null.</summary>
    public GameObject? Template
    {
        get
        {
            var template = skinPart?.prefab;
            if (SkinList.Of(World)?.currentSkin is { } skin && skinPart is not null && skin.GetSkinPart(skinPart)?.prefab is { } own) template = own;
            return template ? template : null;
        }
    }

    /// <summary>Every child back to the pool, the last first.</summary>
    public void Clean()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Pool.Despawn(Transform.GetChild(i).GameObject);
    }

    public void Refresh()
    {
        var template = Template;
        // already showing it: nothing to swap
        if (template is not null && Transform.ChildCount == 1 && Pool.TemplateOf(Transform.GetChild(0).GameObject) == template) return;
        Clean();
        if (template is null) return;
        var part = Pool.Spawn(template, Transform);
        part.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        SetLayer(part.Transform, GameObject.Layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}

/// <summary>Chooses skins without the skin page: a selection widget and a next-skin key. It does not save the choice.</summary>
public sealed class SkinChoice : Component
{
    public SkinList? allSkins;
    public InputAction? nextSkin;
    public RadioButtonsWithButtons? selectionInterface;

    private Action<int>? selectHandler;

    protected override void Awake()
    {
        allSkins ??= SkinList.Of(World);
        allSkins?.Clean();
    }

    protected override void Start()
    {
        if (!selectionInterface || allSkins is null) return;
        selectHandler ??= i => allSkins?.SelectSkin(i);
        selectionInterface!.onSelected.AddListener(selectHandler);
    }

    protected override void OnDestroy()
    {
        if (selectHandler is not null && selectionInterface) selectionInterface!.onSelected.RemoveListener(selectHandler);
    }

    protected override void Update()
    {
        if (allSkins is null || allSkins.Count == 0 || nextSkin is null || !nextSkin.WasPressedThisFrame()) return;
        allSkins.SelectSkin((allSkins.used + 1) % allSkins.Count);
    }
}

/// <summary>Marks the preview model of the skin page; no behaviour.</summary>
public sealed class CreateSkinPreview : Component { }

/// <summary>Hooks that other parts call at milestones; none of them does anything yet.</summary>
public sealed class AchievementsRefs : NamedAsset, IAchievements
{
    public MapList? lastOfficialMaps;

    public AchievementsRefs() { }
    public AchievementsRefs(string name) : base(name) { }

    public void CreatedAMap() { }
    public void SharedAMap() { }
    public void SolvedAMap(Map map) { }
    public void CheckAchievementMaps(Map map) { }
}
