using Vornak.Engine;

namespace Vornak.Play;

/// <summary>The looks and sounds of a tile, told what the block does on it.</summary>
public interface IInteractiveTileVFX
{
    void OnPlayerOver(InteractiveTile caller, Player p);

    void OnPlayerLeaving(InteractiveTile caller, Player p);

    /// <summary>The tile starts acting on the block (a split, a button press, a teleport, a deadly zone with no tile).</summary>
    void OnStartUsing(InteractiveTile? caller, Player p);
}

/// <summary>The breaking look of a breakable tile.</summary>
public interface IBreakableTileVFX
{
    void OnStartBreaking(float duration, bool onPlayerMove);

    void OnContinueBreaking(BreakableGround caller);
}

/// <summary>
/// A tile that reacts to the block. The tile logic on the block calls <see cref="OnPlayerOver"/> once when
/// the block arrives and <see cref="OnPlayerLeaving"/> once when it leaves; both forward to the tile's
/// effects, and derived tiles call the base first.
/// </summary>
public class InteractiveTile : Component
{
    /// <summary>The block becomes a child of this tile's object while it is on it.</summary>
    public bool shouldParentPlayer;

    private enum VfxCall { OVER, LEAVING, START_USING }

    // lists are rented so an effect that calls back into a tile cannot disturb the walk in progress;
    // each world rents from its own stack, since worlds run side by side on worker threads
    private sealed class FreeLists : Stack<List<IInteractiveTileVFX>> { }

    public virtual void OnPlayerOver(Player p) => CallEffects(GameObject, VfxCall.OVER, this, p);

    public virtual void OnPlayerLeaving(Player p) => CallEffects(GameObject, VfxCall.LEAVING, this, p);

    /// <summary><see cref="IInteractiveTileVFX.OnStartUsing"/> on every effect of this tile.</summary>
    protected void StartUsingEffects(Player p) => CallEffects(GameObject, VfxCall.START_USING, this, p);

    /// <summary><see cref="IInteractiveTileVFX.OnStartUsing"/> on every effect of <paramref name="root"/> and its descendants, inactive ones included.</summary>
    public static void StartUsingEffects(GameObject root, InteractiveTile? caller, Player p) => CallEffects(root, VfxCall.START_USING, caller, p);

    private static void CallEffects(GameObject root, VfxCall call, InteractiveTile? caller, Player p)
    {
        var freeLists = root.World.Services.GetOrAdd(static () => new FreeLists());
        var list = freeLists.Count > 0 ? freeLists.Pop() : new List<IInteractiveTileVFX>(4);
        root.GetComponentsInChildren(true, list);
        for (int i = 0; i < list.Count; i++)
        {
            var vfx = list[i];
            try
            {
                switch (call)
                {
                    case VfxCall.START_USING: vfx.OnStartUsing(caller, p); break;
                    case VfxCall.OVER when caller is not null: vfx.OnPlayerOver(caller, p); break;
                    case VfxCall.LEAVING when caller is not null: vfx.OnPlayerLeaving(caller, p); break;
                }
            }
            catch (Exception e)
            {
                // one broken effect must not stop the tile's logic
                Log.Error($"Tile effect {vfx.GetType().Name} failed: {e}", root);
            }
        }
        list.Clear();
        freeLists.Push(list);
    }

    /// <summary>The first breaking effect on this object or its active descendants, or null.</summary>
    protected IBreakableTileVFX? FindBreakableEffect() => GameObject.GetComponentInChildren<IBreakableTileVFX>();
}
