using Vornak.Engine;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>
/// The block's model: an intact body and a broken one, each a place of the skins, under the block's looks
/// (<see cref="PlayerEffects"/>) and the sparks of its pieces (<see cref="DissolveParticules"/>).
/// </summary>
public static class BlockModels
{
    public const string MODEL = "Model";

    /// <summary>Puts the model under a block or half template (or any object, such as the skin page's preview).</summary>
    public static PlayerEffects Add(GameObject owner, bool isHalf, GameAssets a)
    {
        var world = owner.World;
        var model = new GameObject(MODEL, world);
        model.Transform.SetParent(owner.Transform, false);
        model.Layer = owner.Layer;
        var alive = new GameObject("Alive", world);
        alive.Transform.SetParent(model.Transform, false);
        alive.AddComponent<SkinParent>().skinPart = SkinCatalogue.DefaultPart(world, isHalf ? SkinCatalogue.HALF_BODY : SkinCatalogue.BODY);
        var dead = new GameObject("Dead", world);
        dead.Transform.SetParent(model.Transform, false);
        dead.AddComponent<SkinParent>().skinPart = SkinCatalogue.DefaultPart(world, isHalf ? SkinCatalogue.HALF_PIECES : SkinCatalogue.PIECES);
        dead.SetActive(false);
        foreach (var t in new[] { alive, dead }) t.Layer = owner.Layer;

        var fx = model.AddComponent<PlayerEffects>();
        fx.onClean = a.cleanMap;
        fx.alive = alive;
        fx.dead = dead;
        fx.collectLooks = true;
        fx.tpEffect = a.effects.teleportStart;
        fx.tpEndEffect = a.effects.teleportEnd;
        fx.breakableGroundEffect = a.effects.groundDust;
        fx.splitEffect = a.effects.splitSparks;
        var sparks = model.AddComponent<DissolveParticules>();
        sparks.onPlayerDeath = a.playerDied;
        sparks.dissolvePrefab = a.effects.dissolveSparkle;
        sparks.collectOnPlay = true;
        return fx;
    }

    /// <summary>The light square on the top of the half under control.</summary>
    public static void AddActiveHalfMark(GameObject template, Vector3 size)
    {
        var marker = template.Transform.Find("ActiveHalfEffect");
        if (marker is null) return;
        var look = new GameObject("Look", template.World);
        look.Transform.SetParent(marker, false);
        look.Transform.LocalPosition = new Vector3(0f, size.y * 0.5f + 0.01f, 0f);
        look.AddComponent<StayOnTop>().height = size.y * 0.5f + 0.01f;
        look.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(size.x * 0.55f, 0.02f, size.z * 0.55f));
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("unlit")) { Name = "Active half", Color = new Color(1f, 0.95f, 0.7f) };
    }
}
