using Vornak.Engine;

namespace Vornak.Play;

/// <summary>The game's physics layers, named in the engine's layer table by <see cref="Register"/>.</summary>
public static class GameLayers
{
    /// <summary>The ground and every tile.</summary>
    public const int DEFAULT = Layers.DEFAULT;
    /// <summary>The block and its halves.</summary>
    public const int PLAYER = 8;
    /// <summary>The editor's target plane.</summary>
    public const int EDITOR_RAYCAST = 9;
    /// <summary>The editor's tile preview, and the block while the free camera is in use.</summary>
    public const int GHOST = 10;
    /// <summary>The editor's tile showcase.</summary>
    public const int FRONT_OF_UI = 11;

    /// <summary>Names the layers; worlds on several threads may all call it.</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(DEFAULT, "Default");
        LayerMask.SetLayerName(PLAYER, "Player");
        LayerMask.SetLayerName(EDITOR_RAYCAST, "EditorRaycast");
        LayerMask.SetLayerName(GHOST, "Ghost");
        LayerMask.SetLayerName(FRONT_OF_UI, "FrontOfUI");
    }
}
