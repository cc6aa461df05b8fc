using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.Content;

/// <summary>
/// The menu's backdrop: a small island of tiles with the block standing on its end tile, turning slowly
/// behind the pages. Meshes only: nothing of the play logic runs in the menu.
/// </summary>
public static class MenuDecor
{
    private static readonly Color TileColor = new(0.80f, 0.83f, 0.92f);
    private static readonly Color TileSideColor = new(0.55f, 0.60f, 0.74f);
    private static readonly Color EndColor = new(0.30f, 0.80f, 0.52f);
    private static readonly Color BlockColor = new(0.95f, 0.55f, 0.2f);

    // the island's cells, as the first official map might start
    private static readonly (int x, int z)[] Cells =
    {
        (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (3, 1), (1, 2), (2, 2), (3, 2), (4, 2), (3, 3), (4, 3),
    };

    public static GameObject Build(World world, Camera camera)
    {
        PlayScene.SceneLooks(world);
        camera.FieldOfView = 40f;
        camera.Transform.Position = new Vector3(0f, 6.5f, -13f);
        camera.Transform.Rotation = Quaternion.Euler(24f, 0f, 0f);

        var root = new GameObject("Decor", world);
        root.Transform.Position = new Vector3(5.4f, -1.6f, 1.5f);
        // beside the home page's column, which stands on the other side right to left
        root.AddComponent<DecorSide>();
        var spin = root.AddComponent<SlowSpin>();
        spin.degreesPerSecond = 6f;
        var island = new GameObject("Island", world);
        island.Transform.SetParent(root.Transform, false);
        island.Transform.LocalPosition = new Vector3(-2f, 0f, -1.5f);

        var top = new Material(Shader.Find("lit")) { Name = "Menu tile", Color = TileColor };
        var side = new Material(Shader.Find("lit")) { Name = "Menu tile side", Color = TileSideColor };
        var goal = new Material(Shader.Find("lit")) { Name = "Menu end", Color = EndColor };
        var tileMesh = MeshBuilder.BevelledBox(new Vector3(0.96f, 0.3f, 0.96f), 0.05f);
        var baseMesh = MeshBuilder.BevelledBox(new Vector3(0.96f, 0.7f, 0.96f), 0.05f);
        foreach (var (x, z) in Cells)
        {
            bool isEnd = (x, z) == (4, 3);
            Part(island.Transform, "Tile", tileMesh, isEnd ? goal : top, new Vector3(x, 0f, z));
            Part(island.Transform, "Base", baseMesh, side, new Vector3(x, -0.5f, z));
        }
        var blockMat = new Material(Shader.Find("lit")) { Name = "Menu block", Color = BlockColor };
        Part(island.Transform, "Block", MeshBuilder.BevelledBox(new Vector3(1f, 2f, 1f), 0.08f), blockMat, new Vector3(4f, 1.15f, 3f));
        return root;
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}

/// <summary>Turns its object about the vertical axis, on unscaled time.</summary>
public sealed class SlowSpin : Component
{
    public float degreesPerSecond = 10f;

    protected override void Update() =>
        Transform.Rotation = Quaternion.Euler(0f, degreesPerSecond * (float)Time.UnscaledNow, 0f);
}

/// <summary>Keeps <see cref="target"/> shown exactly while <see cref="condition"/> is; it sits on a third object that stays active.</summary>
public sealed class ShowWhile : Component
{
    public GameObject? target;
    public GameObject? condition;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        bool want = condition.IsAlive() && condition.ActiveInHierarchy;
        if (target.ActiveSelf != want) target.SetActive(want);
    }
}

/// <summary>Puts the backdrop on the side the page leaves free: the right, or the left in a right-to-left language.</summary>
public sealed class DecorSide : Component
{
    private LanguageManager? listening;

    protected override void Awake()
    {
        listening = LanguageChoice.Of(World).Manager;
        listening.LanguageChanged += Apply;
        Apply(listening.CurrentLanguage);
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.LanguageChanged -= Apply;
        listening = null;
    }

    private void Apply(string language)
    {
        var p = Transform.Position;
        float side = LanguageCulture.IsRightToLeft(language) ? -1f : 1f;
        Transform.Position = new Vector3(side * MathF.Abs(p.x), p.y, p.z);
    }
}
