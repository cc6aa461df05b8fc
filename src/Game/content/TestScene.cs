using Vornak.Engine;

namespace Vornak.Content;

/// <summary>
/// A small lit scene for checking the renderer: a grid of bevelled tiles, a standing block, a ghost, a
/// dissolving block, sparks, sky and sun. The camera looks along +Z, so the grid runs away from it; the red
/// marker sits on +X (right of the screen) and the blue one at the far +Z end. A development scene
/// ("--scene test"): build index 0 is the menu's.
/// </summary>
public static class TestScene
{
    public const string NAME = "test";
    public const int SCENE_INDEX = 102;

    public static void Register(SceneManager scenes) => scenes.Register(SCENE_INDEX, NAME, Build);

    public static void Build(World world)
    {
        var settings = PlayScene.SceneLooks(world);
        settings.Fog = true;
        settings.FogColor = new Color(0.78f, 0.86f, 0.95f);
        settings.FogStartDistance = 18f;
        settings.FogEndDistance = 60f;

        var camGo = new GameObject("Main Camera", world) { Tag = Camera.MAIN_CAMERA_TAG };
        camGo.Transform.Position = new Vector3(0f, 4.2f, -5.5f);
        camGo.Transform.LookAt(new Vector3(0f, 0.3f, 4f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;

        var tileMesh = MeshBuilder.BevelledBox(new Vector3(0.96f, 1f, 0.96f), 0.08f);
        var tileMat = new Material(Shader.Find("lit")) { Name = "Tile", Color = new Color(0.85f, 0.87f, 0.9f) };
        tileMat.SetFloat("_Glossiness", 0.35f);
        var tiles = new GameObject("Tiles", world);
        for (int z = 0; z <= 7; z++)
            for (int x = -2; x <= 2; x++)
            {
                var t = new GameObject($"Tile {x} {z}", world);
                t.Transform.SetParent(tiles.Transform, false);
                t.Transform.LocalPosition = new Vector3(x, -0.5f, z);
                t.AddComponent<MeshFilter>().SharedMesh = tileMesh;
                var r = t.AddComponent<MeshRenderer>();
                r.SharedMaterial = tileMat;
                // checker plus a tint along +Z, drawn per instance: the whole grid is one draw
                float k = ((x + z) & 1) == 0 ? 1f : 0.82f;
                r.Tint = Color.Lerp(new Color(k, k, k), new Color(0.55f * k, 0.75f * k, k), z / 7f);
            }

        var cube = MeshBuilder.BevelledBox(Vector3.One, 0.06f);
        Block(world, "Block", new Vector3(0f, 1f, 2f), new Vector3(1f, 2f, 1f), new Material(Shader.Find("lit"))
        {
            Name = "Block",
            Color = new Color(0.95f, 0.55f, 0.2f),
        }, MeshBuilder.BevelledBox(new Vector3(1f, 2f, 1f), 0.08f));

        var ghostMat = new Material(Shader.Find("ghost")) { Name = "Ghost" };
        Block(world, "Ghost", new Vector3(-1.5f, 0.5f, 5f), new Vector3(2f, 1f, 1f), ghostMat, MeshBuilder.BevelledBox(new Vector3(2f, 1f, 1f), 0.08f));

        var dissolve = new Material(Shader.Find("dissolve")) { Name = "Dissolve", Color = new Color(0.35f, 0.75f, 0.45f) };
        dissolve.SetFloat("_DissolveAmount", 0.45f);
        Block(world, "Dissolving", new Vector3(1.5f, 0.5f, 5f), Vector3.One, dissolve, cube);

        // axis markers: +X to the right, +Z away
        var unlitRed = new Material(Shader.Find("unlit")) { Name = "Marker X", Color = new Color(0.9f, 0.15f, 0.1f) };
        var unlitBlue = new Material(Shader.Find("unlit")) { Name = "Marker Z", Color = new Color(0.15f, 0.3f, 0.95f) };
        Block(world, "+X", new Vector3(3.2f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), unlitRed, cube);
        Block(world, "+Z", new Vector3(0f, 0.25f, 8.2f), new Vector3(0.5f, 0.5f, 0.5f), unlitBlue, cube);

        var sparks = new GameObject("Sparks", world);
        sparks.Transform.Position = new Vector3(0f, 2.3f, 2f);
        sparks.Transform.Rotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.seed = 7;
        ps.startLifetime = 0.8f; ps.startLifetimeMax = 1.4f;
        ps.startSpeed = 1.5f; ps.startSpeedMax = 3f;
        ps.startSize = 0.18f;
        ps.startColor = new Color(1f, 0.85f, 0.4f, 1f);
        ps.colorOverLifetimeEnd = new Color(1f, 0.3f, 0.1f, 0f);
        ps.sizeOverLifetimeEnd = 0.3f;
        ps.gravityModifier = 0.35f;
        ps.rateOverTime = 40f;
        ps.shapeAngle = 30f;
        ps.shapeRadius = 0.2f;
        ps.Play();
    }

    private static GameObject Block(World world, string name, Vector3 position, Vector3 scale, Material material, Mesh mesh)
    {
        var go = new GameObject(name, world);
        go.Transform.Position = position;
        // the meshes are built at size: only the unit cube is scaled
        if (mesh.Bounds.Size == Vector3.One) go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
