/*
 * Tests how skins are named, chosen, remembered and drawn. The first class checks the id made from
 * a name, the second drives a SkinList by hand through its Fixture, and the last plays an attempt
 * in a FlowWorld and then watches its replay. A SkinParent is a place that shows one part, and the
 * tests look up which template its child was spawned from. Two indexes matter throughout: used is
 * the player's own choice, while shown can be moved by a preview or a replay and leaves used as it
 * was.
 */
using System.Globalization;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.Tests.Cloud;
using Vornak.Tests.Flow;

namespace Vornak.Tests.Presentation;

public class SkinIdTests
{
    /// <summary>
    /// Spaces and hyphens both turn into underscores and case is dropped, so the first three names
    /// end in the same id. SkinList therefore has to cope with skins that share one, which a later
    /// test covers.
    /// </summary>
    [Theory]
    [InlineData("My Skin", "skin_my_skin")]
    [InlineData("my-skin", "skin_my_skin")]
    [InlineData("MY_SKIN", "skin_my_skin")]
    [InlineData("Neon Cube-2", "skin_neon_cube_2")]
    [InlineData("IRIS", "skin_iris")]
    public void An_id_is_the_name_lower_cased_the_same_in_every_culture(string name, string id)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when the assertion throws. Otherwise later tests on this thread would run in Turkish.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // a Turkish "I" lower-cases to a dotless "ı" unless the culture is left out
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal(id, new Skin(name).GetId());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}

public class SkinListTests
{
    /// <summary>
    /// Each name becomes a skin whose index in the list is its position in the arguments, with a
    /// template called "&lt;name&gt; body". The first name is the default look.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly FxWorld w = new();
        public readonly TempFolder folder = new();
        public readonly SkinList list;
        public readonly PersistentInfos infos = new("infos");
        public readonly Preferences prefs;
        public readonly SkinPart body = new("body", 0, null);
        public readonly GameObject[] bodies;

        public Fixture(params string[] names)
        {
            // The preferences are registered before the list is, so that the list works with this
            // temporary folder's settings.
            prefs = w.world.Services.Set(new Preferences(folder.path));
            list = new SkinList(w.world) { persistentInfos = infos, onClean = w.cleanMap }.Register();
            bodies = names.Select(n => GameObject.CreateTemplate(n + " body", w.world)).ToArray();
            body.prefab = bodies[0];
            // The first skin has no parts of its own, so it falls back to the prefab on body. The
            // others carry a part with index 0, the same index as body, and that is how their own
            // template takes the default's place.
            list.skins = names.Select((n, i) => new Skin(n) { skinParts = i == 0 ? Array.Empty<SkinPart?>() : new SkinPart?[] { new SkinPart(n, 0, bodies[i]) } }).ToArray();
        }

        /// <summary>
        /// The object is switched off while the part is assigned, because SkinParent picks its
        /// model when it is enabled and needs to know its part by then.
        /// </summary>
        public SkinParent Place()
        {
            var go = w.Go("Alive");
            go.SetActive(false);
            go.AddComponent<SkinParent>().skinPart = body;
            go.SetActive(true);
            return go.GetComponent<SkinParent>()!;
        }

        /// <summary>
        /// Gives the name of the template the first child was spawned from, or null when the place
        /// is empty. Asking the pool tells which prefab is in use whatever the spawned copy is
        /// called.
        /// </summary>
        public string? Shown(SkinParent place) => place.Transform.ChildCount == 0 ? null : w.Pool.TemplateOf(place.Transform.GetChild(0).GameObject)?.Name;

        public void Dispose()
        {
            // The world goes before the folder that its preferences point to.
            w.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void The_saved_skin_is_restored_and_every_place_shows_it_until_another_is_chosen()
    {
        using var f = new Fixture("Classic", "Neon", "Lava");
        var place = f.Place();
        Assert.Equal("Classic body", f.Shown(place));
        // Writing the preference changes nothing by itself; Clean reads it. "skin_lava" is the
        // third name, hence the index 2 below.
        f.prefs.SetString(SkinList.PREFERENCE, "skin_lava");
        f.list.Clean();
        Assert.Equal(2, f.list.used);
        Assert.Equal("Lava body", f.Shown(place));
        f.list.SelectSkin(1);
        Assert.Equal("Neon body", f.Shown(place));
        Assert.Equal("skin_neon", f.list.PlayerSkinId);
        // a place enabled later picks up the current skin by itself
        Assert.Equal("Neon body", f.Shown(f.Place()));
    }

    [Fact]
    public void An_unknown_saved_id_is_logged_and_keeps_the_players_skin_whatever_was_shown_before()
    {
        using var f = new Fixture("Classic", "Neon", "Lava");
        // The player's skin is 1 and the preview moves the shown one to 2. After the failed lookup
        // used must still be 1, not the previewed 2.
        f.list.SelectSkin(1);
        f.list.ShowSkin("skin_lava"); // a preview
        f.prefs.SetString(SkinList.PREFERENCE, "skin_gone");
        f.list.Clean();
        Assert.True(f.w.log.Contains(LogLevel.ERROR, SkinList.NOT_FOUND + "skin_gone"));
        Assert.Equal(1, f.list.used);
        Assert.Equal("skin_neon", f.list.GetPlayerSkin()!.GetId());
    }

    [Fact]
    public void An_empty_saved_id_still_selects_the_skin_shown()
    {
        using var f = new Fixture("Classic", "Neon");
        // ShowSkin previews index 1 while used is still the default. With an empty saved id there
        // is nothing to look up, so Clean turns the skin on show into the player's own.
        f.list.ShowSkin("skin_neon");
        f.prefs.SetString(SkinList.PREFERENCE, "");
        f.list.Clean();
        Assert.Equal(1, f.list.used);
    }

    [Fact]
    public void A_replay_of_a_skin_that_is_gone_shows_the_players_skin_also_after_the_next_map_clean()
    {
        using var f = new Fixture("Classic", "Neon", "Lava");
        var place = f.Place();
        f.list.Clean();
        // Three different skins are in play here: Neon is the player's, Lava the preview and
        // "skin_removed" the one asked for. Falling back to Neon shows that the preview is not
        // mistaken for the choice.
        f.list.SelectSkin(1);
        f.list.ShowSkin("skin_lava");
        // a replay watched from outside a game, recorded with a skin this build does not have
        f.infos.playMode = PersistentInfos.PlayMode.NONE;
        f.infos.replayMode = PersistentInfos.ReplayMode.SOLUTION;
        f.list.ShowSkin("skin_removed");
        Assert.Equal("Neon body", f.Shown(place));
        // The map clean comes as the replay's map is set up, so the fallback has to survive it as
        // well.
        f.w.cleanMap.Raise();
        Assert.Equal("Neon body", f.Shown(place));
        Assert.True(f.w.log.Contains(LogLevel.ERROR, SkinList.NOT_FOUND + "skin_removed"));

        // a known one stays through the map clean while watching, and goes with the next game's
        f.list.ShowSkin("skin_lava");
        f.w.cleanMap.Raise();
        Assert.Equal("Lava body", f.Shown(place));
        // Resetting the infos and then entering an official game ends the watching. From then on a
        // map clean returns to the player's skin instead of keeping the replay's.
        f.infos.Clean();
        f.infos.playMode = PersistentInfos.PlayMode.OFFICIAL;
        f.w.cleanMap.Raise();
        Assert.Equal("Neon body", f.Shown(place));
    }

    [Fact]
    public void The_first_of_skins_sharing_an_id_wins_and_a_missing_part_shows_the_default()
    {
        // Both names give "skin_my_skin". Looking the id up finds index 0, while SelectSkin goes
        // by index and can still reach the second.
        using var f = new Fixture("My Skin", "my-skin");
        f.list.skins[1].skinParts = Array.Empty<SkinPart?>();
        var place = f.Place();
        f.list.ShowSkin("skin_my_skin");
        Assert.Equal(0, f.list.shown);
        f.list.SelectSkin(1);
        Assert.Equal("My Skin body", f.Shown(place));
        // With neither a part in the skin nor a default prefab, Refresh takes the old model away
        // and leaves the place empty.
        f.body.prefab = null;
        f.list.Refresh();
        Assert.Null(f.Shown(place));
    }
}

public class SkinsInPlayTests
{
    [Fact]
    public void A_replay_keeps_the_skin_it_was_played_in_and_shows_it_when_watched()
    {
        using var folder = new TempFolder();
        // This first world is there to build the map, which the world under test needs in its
        // constructor.
        var probe = new FlowWorld();
        var map = probe.Line("skins", ground: 2);
        using var w = new FlowWorld(map);
        w.world.Services.Set(new Preferences(folder.path));
        var skins = w.A.skins;
        skins.SelectSkin(3);
        w.Open();
        var block = w.Block!;
        var body = block.GetComponentInChildren<SkinParent>(true)!;
        // The placed part must have the catalogue's index for the body, since skins are searched
        // by that index.
        Assert.Equal(SkinCatalogue.DefaultPart(w.world, SkinCatalogue.BODY).skinPartIndex, body.skinPart!.skinPartIndex);
        Assert.Same(skins.skins[3].GetSkinPart(body.skinPart)!.prefab, w.world.GetOrAddSystem<ObjectPool>().TemplateOf(body.Transform.GetChild(0).GameObject));

        // a roll, then the attempt ends; its replay names the skin
        w.Move(Vector3.Forward);
        w.Block!.Die(false, false);
        // The death is given two frames to be processed before the replay is read from the store.
        w.host.RunFrames(2);
        var replay = ((IAttemptStore)w.Scene.replayManager).LastReplay!;
        Assert.Equal("skin_jelly", replay.skinUsed);
        // Waits until the next attempt is ready, so that watching does not start in the middle of
        // the restart.
        Assert.True(w.host.RunUntil(() => w.Ready(), 2000));

        // watched later, in another skin
        skins.SelectSkin(0);
        w.A.persistentInfos.replayMode = PersistentInfos.ReplayMode.SOLUTION;
        replay.map = map;
        w.Gm.StartCoroutine(w.Gm.PlayReplay(replay));
        w.host.RunFrames(30);
        var shown = w.Block!.GetComponentInChildren<SkinParent>(true)!;
        Assert.Same(skins.skins[3].GetSkinPart(shown.skinPart!)!.prefab, w.world.GetOrAddSystem<ObjectPool>().TemplateOf(shown.Transform.GetChild(0).GameObject));
    }
}
