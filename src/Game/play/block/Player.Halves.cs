using System.Collections;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

public sealed partial class Player
{
    /// <summary>Replaces this whole block by two halves, one per cube; the first half takes control.</summary>
    /// <returns>The halves' objects, the one from the cube at position − half the block's up first.</returns>
    public GameObject[] Split()
    {
        var result = new GameObject[2];
        if (!halfPrefab.IsAlive())
        {
            Log.Error("Cannot split a block without a half template", this);
            return result;
        }
        tileLogic.OrNull()?.PlayerLeaving(this);
        Vector3 first, second;
        if (tileLogic.IsAlive())
        {
            var pivots = tileLogic.GetPlayerPivots();
            first = pivots[0];
            second = pivots[1];
        }
        else
        {
            first = Transform.Position - 0.5f * Transform.Up;
            second = Transform.Position + 0.5f * Transform.Up;
        }
        var parent = Transform.Parent;
        result[0] = SpawnHalf(halfPrefab, first, parent);
        result[1] = SpawnHalf(halfPrefab, second, parent);
        PlayerPool.Despawn(GameObject);
        return result;
    }

    private static GameObject SpawnHalf(GameObject template, Vector3 at, Transform? parent)
    {
        var go = PlayerPool.Spawn(template, at, Quaternion.Identity, parent);
        go.GetComponent<Player>()?.ClearMoves();
        return go;
    }

    /// <summary>The first live half in <see cref="halfPlayerCollection"/> that is not this one, or null.</summary>
    public Player? GetOtherHalf()
    {
        if (halfPlayerCollection is null) return null;
        foreach (var go in halfPlayerCollection)
        {
            if (!go) continue;
            var p = go.GetComponent<Player>();
            if (p && p != this) return p;
        }
        return null;
    }

    /// <summary>Hands control to the other half.</summary>
    public void SwapHalf()
    {
        ClearMoves();
        var other = GetOtherHalf();
        Enabled = false;
        if (other.IsAlive()) other.Enabled = true;
    }

    /// <summary>The player's request to change halves: ignored unless this is an enabled, idle, unfrozen half.</summary>
    public void SwapAction()
    {
        if (freeze.Count != 0 || !Enabled || !isHalf || moving) return;
        ReplayRecorder.Of(World)?.AddEvent(new ReplayEvent { pos = Transform.Position, action = true });
        SwapHalf();
    }

    /// <summary>Joins this half and <paramref name="secondHalf"/> into one block along the line between them.</summary>
    public void Fusion(Player secondHalf)
    {
        if (!playerPrefab.IsAlive())
        {
            Log.Error("Cannot fuse halves without a block template", this);
            return;
        }
        Vector3 d = secondHalf.Transform.Position - Transform.Position;
        Vector3 look = MathF.Abs(Vector3.Dot(d, Vector3.Forward)) < 0.5f ? Vector3.Forward : Vector3.Right;
        Quaternion rotation = Quaternion.LookRotation(look, d);
        Vector3 mid = 0.5f * (Transform.Position + secondHalf.Transform.Position);

        var go = PlayerPool.Spawn(playerPrefab, mid, rotation, Transform.Parent);
        var block = go.GetComponent<Player>();
        if (block.IsAlive())
        {
            block.UpdateStanding();
            block.ClearMoves();
        }
        PlayerPool.Despawn(secondHalf.GameObject);
        PlayerPool.Despawn(GameObject);
        playerMoved?.Raise();
    }

    /// <summary>Puts a fresh whole block at <paramref name="startPos"/>; on a half, turns both halves back into one block first.</summary>
    public void Respawn(Vector3 startPos)
    {
        if (isHalf)
        {
            if (!playerPrefab.IsAlive())
            {
                Log.Error("Cannot respawn a half without a block template", this);
                return;
            }
            var go = PlayerPool.Spawn(playerPrefab, startPos, Quaternion.Identity, Transform.Parent);
            go.GetComponent<Player>()?.Respawn(startPos);
            var other = GetOtherHalf();
            if (other.IsAlive())
            {
                other.dead = false;
                PlayerPool.Despawn(other.GameObject);
            }
            dead = false;
            PlayerPool.Despawn(GameObject);
            return;
        }

        ReplayRecorder.Of(World)?.StartNewReplay();
        Transform.SetParent(null, true);
        Transform.DOKill();
        Transform.SetPositionAndRotation(startPos, Quaternion.Identity);
        Transform.LocalScale = startScale;
        playerEffects?.CleanDeath();
        ClearMoves();
        PlayPhysics.SetKinematic(rigidbody, true);
        if (collider.IsAlive()) collider.Enabled = true;
        LevelClock.Of(World).Restart();
        standing = true;
        dead = false;
        playerRespawn?.Raise();
        playerMoved?.Raise();
    }

    /// <summary>Places the block (or both halves, stacked, the controlled one below) at the start and plays the respawn look.</summary>
    public IEnumerator RespawnAnim(Vector3 startPos)
    {
        if (playerEffects is null) yield break;
        PlayPhysics.SetKinematic(rigidbody, true);
        Transform.SetParent(null, true);
        Transform.DOKill();
        if (!isHalf)
        {
            Transform.SetPositionAndRotation(startPos, Quaternion.Identity);
        }
        else if (Enabled)
        {
            var other = GetOtherHalf();
            if (other.IsAlive() && other.GameObject.ActiveInHierarchy) other.StartCoroutine(other.RespawnAnim(startPos));
            Transform.SetPositionAndRotation(startPos - 0.5f * Vector3.Up, Quaternion.Identity);
        }
        else
        {
            Transform.SetPositionAndRotation(startPos + 0.5f * Vector3.Up, Quaternion.Euler(0f, 180f, 0f));
        }
        yield return playerEffects.RespawnAnimation();
    }

    /// <summary>
    /// Self-destruct: empties <see cref="immortal"/> whoever holds it, then dies; refused while an owner
    /// guards against it (a completion or a restart is running).
    /// </summary>
    public void OnSuicide()
    {
        if (GiveUpRefused(freeze) || GiveUpRefused(immortal)) return;
        immortal.Clear();
        Die(false, false);
    }

    private static bool GiveUpRefused(List<Component> owners)
    {
        for (int i = 0; i < owners.Count; i++)
            if (owners[i] is IGiveUpGuard { RefusesGiveUp: true }) return true;
        return false;
    }
}
