/*
 * Supplies the world that the effect tests share, together with builders for piece sets and the
 * two checks on a piece's state, InPlace and Loose. A test creates it in a using statement, builds
 * objects with Go and PieceSet, and advances time with Run. Disposing it ends the log capture and
 * nothing else.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

/// <summary>A headless world with the pool and physics, and small models built the way the content builds them.</summary>
internal sealed class FxWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly World world;
    public readonly Log.LogCapture log;
    public readonly GameEvent cleanMap = new("cleanMap");

    public FxWorld(double frame = 1.0 / 60.0)
    {
        // The capture opens before the host is built, so messages logged during setup can be
        // checked too.
        log = Log.Capture();
        host = new HeadlessHost(frameTime: frame);
        world = host.World;
        GameLayers.Register();
    }

    public ObjectPool Pool => world.GetOrAddSystem<ObjectPool>();
    public float Now => world.Time.Now;

    public GameObject Go(string name, Transform? parent = null)
    {
        var go = new GameObject(name, world);
        // Passing false keeps the local pose, so a new child sits at its parent's origin wherever
        // the parent is.
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A piece set of <paramref name="n"/> cells stacked up a column, each cell 1 × h × 1, lowest first.</summary>
    public RestorableExplosion PieceSet(GameObject parent, int n, float h = 0.2f)
    {
        var set = parent.AddComponent<RestorableExplosion>();
        var pieces = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var piece = Go("Piece " + i, parent.Transform);
            // The height goes into the mesh, not the transform: four cells of 0.2 are centred at
            // -0.3, -0.1, 0.1 and 0.3. Each piece therefore has local position zero as its home,
            // which InPlace relies on.
            var mesh = MeshBuilder.Box(new Vector3(1f, h, 1f), new Vector3(0f, (i + 0.5f) * h - n * h * 0.5f, 0f));
            piece.AddComponent<MeshFilter>().SharedMesh = mesh;
            piece.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("dissolve"));
            BreakableModels.AddPhysics(piece, mesh.Bounds, 1f);
            pieces.Add(piece.Transform);
        }
        BreakableModels.SetPieces(set, pieces);
        return set;
    }

    public static bool InPlace(RestorableExplosion set, int i)
    {
        var p = set.GetPiece(i);
        // Position and rotation are compared exactly, so a piece that is merely close to home
        // fails. Physics must be off as well, and the layer that of the set.
        return p.transform.Parent == set.Transform && p.transform.LocalPosition == Vector3.Zero && p.transform.LocalRotation == Quaternion.Identity
            && p.rb!.IsKinematic && !p.c!.Enabled && p.transform.GameObject.Layer == set.GameObject.Layer;
    }

    /// <summary>
    /// Looks at physics and layer only, not at parent or position. It is thus not the opposite of
    /// InPlace: a piece moved by an exploded view can fail both.
    /// </summary>
    public static bool Loose(RestorableExplosion set, int i)
    {
        var p = set.GetPiece(i);
        return !p.rb!.IsKinematic && p.c!.Enabled && p.transform.GameObject.Layer == (set.forBreakable ? EffectLayers.DEBRIS : EffectLayers.PIECES);
    }

    public void Run(double seconds) => host.RunFor(seconds);

    public void Dispose() => log.Dispose();
}
