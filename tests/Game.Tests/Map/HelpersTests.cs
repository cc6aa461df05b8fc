/*
 * Checks the helpers around the map code: hierarchy walks and searches, renderer switches,
 * components that register their object in shared variables or collections, file naming and the
 * state carried between scenes. Each test builds a small tree with Go in its own World and
 * compares names, references or flags. Tests of components that act on activation follow one
 * order: deactivate the object, add the component, set its fields, then activate. The file test
 * works in a folder with a unique name, which Dispose removes.
 */
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Map;

public class HelpersTests : IDisposable
{
    private readonly World world = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is used by a single test, so for the others there is normally nothing to
        // delete.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Without a parent the object becomes a root. With one, the false passed to SetParent keeps
    /// the local position, rotation and scale instead of the world ones.
    /// </summary>
    private GameObject Go(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, world);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The origin has a different scale on each axis and a turn about all three, so a conversion
    /// that skips a step or undoes the steps in the wrong order would not bring p back. A null
    /// origin stands for no conversion: p comes back unchanged.
    /// </summary>
    [Fact]
    public void Relative_and_absolute_positions_invert_each_other_for_a_scaled_rotated_origin()
    {
        var origin = Go("origin").Transform;
        origin.SetPositionAndRotation(new Vector3(3, -1, 2), Quaternion.Euler(10, 70, -30));
        origin.LocalScale = new Vector3(2, 0.5f, 3);
        var p = new Vector3(-4, 7, 1.5f);

        var back = HierarchyUtils.GetAbsolutePosition(origin, HierarchyUtils.GetRelativePosition(origin, p));
        Assert.True((back - p).Magnitude < 1e-4f, back.ToString());
        var r = Quaternion.Euler(0, 90, 0);
        Assert.True(Quaternion.Angle(r, HierarchyUtils.GetAbsoluteRotation(origin, HierarchyUtils.GetRelativeRotation(origin, r))) < 0.01f);
        Assert.Equal(p, HierarchyUtils.GetRelativePosition(null, p));
    }

    /// <summary>
    /// A parent comes before its children and siblings keep their order, hence root, a, a1, b. The
    /// predicate decides about going below a node, not about the node itself: with false
    /// throughout, root is still visited.
    /// </summary>
    [Fact]
    public void ApplyOnAllChildren_visits_pre_order_and_stops_below_a_false_root()
    {
        var root = Go("root");
        var a = Go("a", root);
        Go("a1", a);
        Go("b", root);
        var seen = new List<string>();

        HierarchyUtils.ApplyOnAllChildren(root.Transform, t => seen.Add(t.GameObject.Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, seen);

        seen.Clear();
        HierarchyUtils.ApplyOnAllChildren(root.Transform, t => seen.Add(t.GameObject.Name), _ => false);
        Assert.Equal(new[] { "root" }, seen);
    }

    /// <summary>
    /// The hash starts at 17 and each index is folded in as hash * 19 + index. An empty path leaves
    /// 17, { 0 } gives 17 * 19 = 323, and { 1, 2 } gives (323 + 1) * 19 + 2 = 6158.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 17)]
    [InlineData(new[] { 0 }, 323)]
    [InlineData(new[] { 1, 2 }, 6158)]
    public void GetHashForPath_folds_indexes(int[] path, int expected) => Assert.Equal(expected, HierarchyUtils.GetHashForPath(path));

    [Fact]
    public void Skinned_bones_retarget_by_name_onto_the_last_namesake_under_the_root()
    {
        var skeleton = Go("hips");
        var spine = Go("spine", skeleton);
        // Two bones are called "hand": one below spine and one directly below hips. The second is
        // reached later in the walk, and it is the one that wins.
        Go("hand", spine);
        var lastHand = Go("hand", skeleton);
        // These bones lie outside the new skeleton and share nothing but names with it. "tail" has
        // no namesake there and becomes null, and the null slot stays null, so the array keeps its
        // length and order.
        var old = new[] { Go("spine").Transform, Go("hand").Transform, Go("tail").Transform, null };
        var skinned = Go("model").AddComponent<SkinnedBones>();
        skinned.rootBone = skeleton.Transform;
        skinned.bones = old;

        HierarchyUtils.AssignSkinnedMeshRenderer(skinned);

        Assert.Equal(new[] { spine.Transform, lastHand.Transform, null, null }, skinned.bones);
    }

    [Fact]
    public void Renderer_switches_reach_inactive_children_and_particle_objects_only_with_their_flag()
    {
        var root = Go("root");
        var plain = Go("plain", root).AddComponent<MeshRenderer>();
        var hidden = Go("hidden", root);
        var inactive = hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var sparks = Go("sparks", root);
        var sparksRenderer = sparks.AddComponent<MeshRenderer>();
        sparks.AddComponent<ParticleSystem>();
        using var cap = Log.Capture();

        // With the flag false the renderer on the particle object is switched off, but the object
        // stays active. With true the object itself is deactivated as well.
        HierarchyUtils.DisableAllRendererInThisTransform(root.Transform, false);
        Assert.False(plain.Enabled || inactive.Enabled || sparksRenderer.Enabled);
        Assert.True(sparks.ActiveSelf);
        HierarchyUtils.DisableAllRendererInThisTransform(root.Transform, true);
        Assert.False(sparks.ActiveSelf);

        HierarchyUtils.EnableAllRendererInThisTransform(root.Transform, true);
        Assert.True(plain.Enabled && inactive.Enabled && sparksRenderer.Enabled);
        Assert.True(sparks.ActiveSelf);
        // Enabling reactivates the particle object but not hidden, which has no particle system:
        // its renderer is on while the object stays inactive.
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new[] { "DisableAllRendererInThisTransform", "DisableAllRendererInThisTransform", "EnableAllRendererInThisTransform" },
            cap.Messages(LogLevel.INFO));
    }

    [Fact]
    public void Finders_walk_the_tree_in_their_orders()
    {
        var root = Go("root");
        var a = Go("a", root);
        var deep = Go("deep", a);
        var b = Go("b", root);
        b.AddComponent<FakeBlock>();
        deep.AddComponent<FakeBlock>();

        // A depth of 0 does not reach the children. With 10, the block on b (one level down) is
        // returned ahead of the one on deep (two levels down), while the search for all components
        // goes branch by branch and lists deep first.
        Assert.Null(HierarchyUtils.FindOneInAllChildren<FakeBlock>(root.Transform, 0));
        Assert.Same(b.GetComponent<FakeBlock>(), HierarchyUtils.FindOneInAllChildren<FakeBlock>(root.Transform, 10));
        Assert.Equal(new[] { deep, b }, HierarchyUtils.FindComponentsInAllChildren<FakeBlock>(root.Transform).Select(c => c.GameObject));
        Assert.Same(deep.Transform, HierarchyUtils.FindInAllChildren(root.Transform, "deep"));
        // The upward search begins at the given object, so deep finds its own component.
        Assert.Same(deep.GetComponent<FakeBlock>(), HierarchyUtils.FindOneInParents<FakeBlock>(deep.Transform));

        using var cap = Log.Capture();
        // The true asks for an error in the log when nothing is found; the result is still null,
        // with no exception.
        Assert.Null(HierarchyUtils.FindOneInParents<MapSerializer>(deep.Transform, true));
        Assert.Contains("deep doesn't but should find MapSerializer component on his parents", cap.Messages(LogLevel.ERROR));
    }

    [Fact]
    public void DestroyChildren_removes_every_child_and_is_harmless_without_any()
    {
        var root = Go("root");
        HierarchyUtils.DestroyChildren(root.Transform);
        Go("a", root);
        Go("b", root);
        // With immediate set, the children are gone without a world tick, so the count can be read
        // on the next line.
        HierarchyUtils.DestroyChildren(root.Transform, immediate: true);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void A_start_tile_that_hides_after_registering_still_publishes_itself()
    {
        var variable = new GameObjectVariable("startPosition");
        var go = Go("start");
        // The object must be inactive while the component is added, or it would register before
        // its variable is set.
        go.SetActive(false);
        var reg = go.AddComponent<RegisterAsGameObjectValue>();
        reg.gameObjectReference = variable;
        reg.disableAfterRegister = true;

        go.SetActive(true);

        // The variable keeps its reference although the object has switched itself off.
        Assert.Same(go, variable.Value);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_collection_entry_with_removeOnDestroy_outlives_a_disable()
    {
        var collection = new GameObjectCollection("tiles");
        var go = Go("tile");
        go.SetActive(false);
        var reg = go.AddComponent<RegisterInGameObjectCollection>();
        reg.gameObjectCollection = collection;
        reg.removeOnDestroy = true;
        go.SetActive(true);
        // Activating an object that is already active must not add a second entry.
        go.SetActive(true);
        Assert.Single(collection);

        go.SetActive(false);
        Assert.Single(collection);
        // With removeOnDestroy set, destruction takes the entry out, not the disable before it.
        EngineObject.DestroyImmediate(go);
        Assert.Empty(collection);
    }

    [Fact]
    public void A_second_keeper_of_a_singleton_removes_itself()
    {
        var singleton = new GameObjectVariable("music");
        var first = Go("first");
        first.SetActive(false);
        first.AddComponent<DontDestroyOnLoad>().singleton = singleton;
        first.SetActive(true);
        var second = Go("second");
        second.SetActive(false);
        second.AddComponent<DontDestroyOnLoad>().singleton = singleton;
        // The singleton variable already holds first, so second gives way. The tick lets the world
        // finish the removal before IsDestroyed is read.
        second.SetActive(true);
        world.Tick(0.016);

        Assert.Same(first, singleton.Value);
        Assert.True(second.IsDestroyed);
        Assert.Equal(-1, first.SceneIndex);
    }

    [Fact]
    public void CleanListenersOnDisable_empties_its_events()
    {
        var e = new GameEvent("cleanMap");
        e.AddListener(() => { });
        var go = Go("x");
        // The object may be active while the events are assigned, since the component reads them
        // on disable.
        go.AddComponent<CleanListenersOnDisable>().eventsToClear = new[] { e };
        go.SetActive(false);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void FindUniquePath_numbers_past_taken_names()
    {
        var files = new FileManager(folder);
        Assert.True(files.WriteToFile("a.txt", "1"));
        // FullPath brings the answer to an absolute path before the comparison. The number goes
        // between name and extension, and counts on from (1) to (2) once that file exists too.
        Assert.Equal(Path.Combine(folder, "a (1).txt"), files.FullPath(files.FindUniquePath(Path.Combine(folder, "a.txt"))));
        Assert.True(files.WriteToFile(Path.Combine(folder, "a (1).txt"), "2"));
        Assert.Equal(Path.Combine(folder, "a (2).txt"), files.FindUniquePath(Path.Combine(folder, "a.txt")));
        // A free name is returned without a number; the last five characters are "b.txt".
        Assert.Equal("b.txt", files.FindUniquePath(Path.Combine(folder, "b.txt"))[^5..]);
        Assert.True(files.LoadFromFile(Path.Combine(folder, "a (1).txt"), out string content));
        Assert.Equal("2", content);
        // A missing file gives false and an empty string, so the "2" from the load before does not
        // linger in content.
        Assert.False(files.LoadFromFile(Path.Combine(folder, "none.txt"), out content));
        Assert.Equal("", content);
    }

    [Fact]
    public void PersistentInfos_Clean_keeps_the_series_and_the_scene_to_return_to()
    {
        var infos = new PersistentInfos("infos")
        {
            playMode = PersistentInfos.PlayMode.LINK_CHALLENGE,
            replayMode = PersistentInfos.ReplayMode.OUR_LAST,
            playingLink = "link",
            officialLevelsSerie = 2,
            previousSceneIndex = PersistentInfos.PLAY_SCENE,
        };
        infos.Clean();
        // The modes and the link are reset, the series stays 2, and the 1 is PLAY_SCENE. The cast
        // gives the null a type, which the tuple needs.
        Assert.Equal((PersistentInfos.PlayMode.NONE, PersistentInfos.ReplayMode.NONE, (object?)null, 2, 1),
                     (infos.playMode, infos.replayMode, infos.playingLink, infos.officialLevelsSerie, infos.previousSceneIndex));
    }
}
